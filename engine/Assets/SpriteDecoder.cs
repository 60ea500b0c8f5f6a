using Engine.Graphics;

namespace Engine.Assets;

/// <summary>Sprites are sub-assets of a texture: a rectangle that must lie inside it.</summary>
internal sealed class SpriteDecoder : AssetDecoder
{
    public override string TypeName => Sprite.TypeName;

    public override Type AssetType => typeof(Sprite);

    public override object? Complete(AssetDecodeContext context, object prepared)
    {
        if (context.Parent is not Texture2D texture)
        {
            context.Fail("a sprite must be a sub-asset of a texture");
            return null;
        }

        var data = SpriteData.Read((byte[])prepared);
        if (data == null)
        {
            context.Fail("sprite data is malformed");
            return null;
        }

        var rect = data.Rect;
        if (rect.X < 0 || rect.Y < 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
        {
            context.Fail($"sprite rectangle {rect} lies outside the {texture.Width}x{texture.Height} texture");
            return null;
        }

        return new Sprite(context.Name, texture, data);
    }
}
