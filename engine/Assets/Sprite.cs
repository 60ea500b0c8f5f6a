using Engine.Graphics;
using Engine.Math;

namespace Engine.Assets;

/// <summary>A rectangle of a texture in pixels (origin bottom left), with its pivot (0–1 of the rectangle) and scale.</summary>
public sealed class Sprite : Asset
{
    public const string TypeName = "Sprite";

    public Sprite(string name, Texture2D texture, SpriteData data)
    {
        Name = name;
        Texture = texture;
        Rect = data.Rect;
        Pivot = data.Pivot;
        PixelsPerUnit = data.PixelsPerUnit;
    }

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }
}
