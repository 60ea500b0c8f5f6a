using Engine.Core;
using Engine.Graphics;
using Engine.Math;

namespace Engine.Ui;

/// <summary>
/// A region of an image as the interface shows it: the image, the region's UV rectangle (which may be stored rotated
/// a quarter turn in an atlas) and what disposal does with the image. Disposing twice does nothing the second time.
/// </summary>
public sealed class UiTexture : IDisposable
{
    public UiTexture(Texture? nativeTexture, UiDestroyMethod destroyMethod = UiDestroyMethod.Destroy)
        : this(nativeTexture, new Rect(0, 0, 1, 1), false, destroyMethod)
    {
    }

    public UiTexture(Texture? nativeTexture, Rect uvRect, bool rotated, UiDestroyMethod destroyMethod = UiDestroyMethod.Destroy)
    {
        this.nativeTexture = nativeTexture;
        this.uvRect = uvRect;
        this.rotated = rotated;
        this.destroyMethod = destroyMethod;

        // Regions are measured from the image's top; the texture's rows start at the bottom.
        (U0, V0, U1, V1) = (uvRect.X, 1 - uvRect.Y, uvRect.X + uvRect.Width, 1 - (uvRect.Y + uvRect.Height));
    }

    /// <summary>Raised for each texture of destroy method <see cref="UiDestroyMethod.Custom"/> that is disposed.</summary>
    public static event Action<UiTexture>? CustomDestroyMethod
    {
        add => Here.Handlers += value;
        remove => Here.Handlers -= value;
    }

    /// <summary>The texture coordinates of the region's top-left (U0, V0) and bottom-right (U1, V1) corners, as not rotated.</summary>
    internal float U0 { get; }

    internal float V0 { get; }

    internal float U1 { get; }

    internal float V1 { get; }

#pragma warning disable IDE1006
    public Texture? nativeTexture { get; private set; }

    public Texture? alphaTexture { get; private set; }

    public Rect uvRect { get; }

    public bool rotated { get; }

    public UiDestroyMethod destroyMethod { get; set; }

    public bool disposed { get; private set; }

    /// <summary>Width of the region in pixels, as shown (a rotated region swaps its stored sides).</summary>
    public int width => Side(rotated ? uvRect.Height : uvRect.Width, rotated ? nativeTexture?.Height : nativeTexture?.Width);

    public int height => Side(rotated ? uvRect.Width : uvRect.Height, rotated ? nativeTexture?.Width : nativeTexture?.Height);
#pragma warning restore IDE1006

    private static Subscribers Here => EngineContext.Current.GetOrAdd(static () => new Subscribers());

    /// <summary>Shows another image in the same region; nothing is freed.</summary>
    public void Reload(Texture? nativeTexture, Texture? alphaTexture)
    {
        this.nativeTexture = nativeTexture;
        this.alphaTexture = alphaTexture;
        UiChanges.Bump();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        UiChanges.Bump();
        switch (destroyMethod)
        {
            case UiDestroyMethod.Destroy:
                nativeTexture?.Dispose();
                alphaTexture?.Dispose();
                break;
            case UiDestroyMethod.Custom:
                RaiseCustomDestroy();
                break;
        }

        nativeTexture = null;
        alphaTexture = null;
    }

    private void RaiseCustomDestroy()
    {
        try
        {
            Here.Handlers?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private static int Side(float uvSide, int? textureSide) => textureSide == null ? 0 : (int)MathF.Round(uvSide * textureSide.Value);

    private sealed class Subscribers
    {
        public Action<UiTexture>? Handlers;
    }
}
