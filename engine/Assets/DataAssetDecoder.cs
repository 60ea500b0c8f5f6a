using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// Data assets are JSON: {"type": class name, "fields": {name: value}}. The text is parsed on the loading thread;
/// the object is made and its references resolved on the main thread.
/// </summary>
internal sealed class DataAssetDecoder : AssetDecoder
{
    public override string TypeName => DataAsset.TypeName;

    public override Type AssetType => typeof(DataAsset);

    public override object? Prepare(AssetDecodeContext context, byte[] payload) => StoredJson.Parse(context, payload);

    public override object? Complete(AssetDecodeContext context, object prepared)
    {
        using var document = (JsonDocument)prepared;
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            context.Fail("a data asset needs a \"type\" text");
            return null;
        }

        var type = FieldRegistry.ResolveType(typeName.GetString()!, typeof(DataAsset));
        if (type == null || type.GetConstructor(Type.EmptyTypes) == null)
        {
            context.Fail($"unknown data asset class {typeName.GetString()}");
            return null;
        }

        var asset = (DataAsset)Activator.CreateInstance(type)!;
        asset.Name = context.Name;
        try
        {
            if (root.TryGetProperty("fields", out var fields))
            {
                StoredValueReader.ReadFields(fields, asset, new AssetReferenceResolver(context));
            }
        }
        catch (StoredValueException ex)
        {
            context.Fail(ex.Message);
            return null;
        }

        (asset as IStoredObjectHooks)?.OnAfterLoad();
        return asset;
    }
}
