using Engine.Graphics;

/// <summary>One decoded frame of a GIF: the whole image at that frame and how long it shows, in seconds.</summary>
public sealed class GifFrame(Texture2D texture, float delay)
{
#pragma warning disable IDE1006
    public Texture2D? texture { get; set; } = texture;

    public float delay { get; } = delay;
#pragma warning restore IDE1006
}
