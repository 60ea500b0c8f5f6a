namespace Engine.Assets;

/// <summary>Text assets keep their payload as it is.</summary>
internal sealed class TextAssetDecoder : AssetDecoder
{
    public override string TypeName => TextAsset.TypeName;

    public override Type AssetType => typeof(TextAsset);

    public override object? Complete(AssetDecodeContext context, object prepared) => new TextAsset(context.Name, (byte[])prepared);
}
