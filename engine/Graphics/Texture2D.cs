using Engine.Core;
using Engine.Math;

namespace Engine.Graphics;

/// <summary>A 2D texture with CPU-side pixels (rows bottom first, as OpenGL stores them).</summary>
public sealed class Texture2D : Texture
{
    private static readonly Lazy<Texture2D> s_white = new(() => Solid("white", new Color(1, 1, 1, 1)));
    private static readonly Lazy<Texture2D> s_black = new(() => Solid("black", new Color(0, 0, 0, 1)));
    private static readonly Lazy<Texture2D> s_grey = new(() => Solid("grey", new Color(0.5f, 0.5f, 0.5f, 1)));
    private static readonly Lazy<Texture2D> s_bump = new(() => Solid("bump", new Color(0.5f, 0.5f, 1, 1)));
    private static readonly Lazy<Texture2D> s_magenta = new(() => Solid("error", new Color(1, 0, 1, 1)));
    private readonly bool m_mipChain;
    private byte[] m_pixels;
    private int m_requestedMipmapLevel = -1;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA8, bool mipChain = false)
        : base(System.Math.Max(1, width), System.Math.Max(1, height), format, 1)
    {
        if (TextureFormats.IsDepth(format))
        {
            throw new ArgumentException("a 2D texture cannot have a depth format; use a render texture", nameof(format));
        }

        m_mipChain = mipChain;
        MipCount = mipChain ? FullMipCount(Width, Height) : 1;
        m_pixels = TextureFormats.IsCompressed(format) ? [] : new byte[Width * Height * TextureFormats.BytesPerPixel(format)];
    }

    public static Texture2D White => s_white.Value;
    public static Texture2D Black => s_black.Value;
    public static Texture2D Grey => s_grey.Value;
    public static Texture2D Bump => s_bump.Value;

    /// <summary>Plain magenta: shown in place of a texture that is missing or cannot be used.</summary>
    public static Texture2D ErrorTexture => s_magenta.Value;

    /// <summary>The texture a shader property's default names ("white", "black", "grey", "bump").</summary>
    public static Texture2D Default(string name) => name switch
    {
        "black" => Black,
        "grey" => Grey,
        "bump" => Bump,
        _ => White,
    };

    /// <summary>Levels with no request drop this many levels: a streamed texture nobody asked for stays small.</summary>
    public const int UnrequestedMipDrop = 2;

#pragma warning disable IDE1006
    /// <summary>Whether the device keeps only the mip levels asked for through <see cref="requestedMipmapLevel"/>.</summary>
    public bool streamingMips { get; set; }

    /// <summary>The finest mip level wanted of a streamed texture; −1 when nobody asked, which keeps the texture <see cref="UnrequestedMipDrop"/> levels down.</summary>
    public int requestedMipmapLevel
    {
        get => m_requestedMipmapLevel;
        set
        {
            value = System.Math.Max(-1, value);
            if (value != m_requestedMipmapLevel)
            {
                m_requestedMipmapLevel = value;
                if (streamingMips)
                {
                    Version++;
                    (DeviceData as IStreamedStorage)?.RequestChanged(this);
                }
            }
        }
    }
#pragma warning restore IDE1006

    /// <summary>The finest level the device keeps: 0 for textures that do not stream, else the request, limited to the chain.</summary>
    public int LoadedMipLevel => !streamingMips || MipCount <= 1
        ? 0
        : System.Math.Clamp(m_requestedMipmapLevel < 0 ? UnrequestedMipDrop : m_requestedMipmapLevel, 0, MipCount - 1);

    private Texture2D(int width, int height, byte[] rgbaBottomFirst)
        : base(width, height, TextureFormat.RGBA8, 1)
    {
        MipCount = 1;
        m_pixels = rgbaBottomFirst;
    }

    /// <summary>
    /// A texture over 8-bit RGBA pixels given top row first, as image decoders give them: the texture takes the array
    /// and turns its rows bottom first in place, so the caller must not use it after.
    /// </summary>
    public static Texture2D AdoptPixelsTopFirst(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"{width}x{height} RGBA needs {(long)System.Math.Max(0, width) * System.Math.Max(0, height) * 4} bytes, got {rgba.Length}", nameof(rgba));
        }

        var stride = width * 4;
        Span<byte> row = stride <= 4096 ? stackalloc byte[stride] : new byte[stride];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var upper = rgba.AsSpan(top * stride, stride);
            var lower = rgba.AsSpan(bottom * stride, stride);
            upper.CopyTo(row);
            lower.CopyTo(upper);
            row.CopyTo(lower);
        }

        return new Texture2D(width, height, rgba);
    }

    /// <summary>A texture of <paramref name="mipCount"/> levels (at most a full chain); a compressed one lives on the GPU only.</summary>
    public Texture2D(int width, int height, TextureFormat format, int mipCount)
        : this(width, height, format, mipCount > 1)
    {
        MipCount = System.Math.Clamp(mipCount, 1, FullMipCount(Width, Height));
    }

    /// <summary>False for compressed textures: their pixels are on the GPU only.</summary>
    public bool IsReadable => !TextureFormats.IsCompressed(Format);

    /// <summary>The raw pixel bytes of mip 0 in the texture's format.</summary>
    public ReadOnlySpan<byte> PixelData => m_pixels;

    /// <summary>The array the texture keeps its pixels in, for loaders that decode straight into it; call <see cref="Apply"/> after.</summary>
    internal byte[] PixelStorage => m_pixels;

    /// <summary>The raw pixel bytes of mip 0, to fill in place without a copy; call <see cref="Apply"/> after.</summary>
    public Span<byte> WritablePixelData => m_pixels;

    public void SetPixelData(ReadOnlySpan<byte> data)
    {
        if (data.Length != m_pixels.Length)
        {
            throw new ArgumentException($"texture {this} needs {m_pixels.Length} bytes, got {data.Length}", nameof(data));
        }

        data.CopyTo(m_pixels);
    }

    /// <summary>Takes 8-bit RGBA pixels given top row first, as image decoders give them, turning them bottom first.</summary>
    public void SetPixelDataTopFirst(ReadOnlySpan<byte> rgba)
    {
        if (Format is not (TextureFormat.RGBA8 or TextureFormat.RGBA8_SRGB) || rgba.Length != m_pixels.Length)
        {
            throw new ArgumentException($"texture {this} needs {m_pixels.Length} bytes of 8-bit RGBA, got {rgba.Length}", nameof(rgba));
        }

        var stride = Width * 4;
        for (var y = 0; y < Height; y++)
        {
            rgba.Slice(y * stride, stride).CopyTo(m_pixels.AsSpan((Height - 1 - y) * stride, stride));
        }
    }

    public void SetPixel(int x, int y, Color color)
    {
        var offset = PixelOffset(x, y);
        m_pixels[offset] = ToByte(color.R);
        m_pixels[offset + 1] = ToByte(color.G);
        m_pixels[offset + 2] = ToByte(color.B);
        m_pixels[offset + 3] = ToByte(color.A);
    }

    public Color GetPixel(int x, int y)
    {
        var offset = PixelOffset(x, y);
        return new Color(m_pixels[offset] / 255f, m_pixels[offset + 1] / 255f, m_pixels[offset + 2] / 255f, m_pixels[offset + 3] / 255f);
    }

    /// <summary>Marks the pixels changed so the device uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>The bytes the ASTC blocks of an image take: 16 for each started block of pixels.</summary>
    public static long AstcBlocksLength(int width, int height, int blockWidth, int blockHeight) =>
        AstcDecoder.BlocksLength(width, height, blockWidth, blockHeight);

    /// <summary>
    /// Fills the texture from ASTC blocks of the given block size (exactly the bytes its size takes), decoded to
    /// its pixels, since no driver here samples ASTC; false, logged, when the blocks do not fit or do not decode.
    /// Call <see cref="Apply"/> after.
    /// </summary>
    public bool LoadAstcBlocks(ReadOnlySpan<byte> blocks, int blockWidth, int blockHeight)
    {
        if (Format is not (TextureFormat.RGBA8 or TextureFormat.RGBA8_SRGB))
        {
            Log.Error($"LoadAstcBlocks: texture {this} is {Format}, not RGBA8");
            return false;
        }

        var decoded = AstcDecoder.Decode(blocks, Width, Height, blockWidth, blockHeight, out var error);
        if (decoded == null)
        {
            Log.Error($"LoadAstcBlocks: texture {this}: {error}");
            return false;
        }

        FlipRows(decoded, Width, Height).CopyTo(m_pixels, 0);
        return true;
    }

    /// <summary>Replaces size and pixels with a decoded image (RGBA8); false, logged and unchanged on a bad file.</summary>
    public bool LoadImage(ReadOnlySpan<byte> fileData)
    {
        if (!ImageCodec.TryDecode(fileData, ToString(), out var width, out var height, out var rgba))
        {
            return false;
        }

        Width = width;
        Height = height;
        if (Format != TextureFormat.RGBA8_SRGB)
        {
            Format = TextureFormat.RGBA8;
        }

        MipCount = m_mipChain ? FullMipCount(width, height) : 1;
        m_pixels = FlipRows(rgba, width, height);
        Apply();
        return true;
    }

    /// <summary>PNG of the pixels (RGBA8 textures only; empty and logged otherwise).</summary>
    public byte[] EncodeToPng()
    {
        if (Format is not (TextureFormat.RGBA8 or TextureFormat.RGBA8_SRGB))
        {
            Log.Error($"Texture {this}: PNG needs 8-bit RGBA pixels, not {Format}");
            return [];
        }

        return ImageCodec.EncodePng(Width, Height, FlipRows(m_pixels, Width, Height));
    }

    /// <summary>Turns rows top-first into bottom-first and back.</summary>
    internal static byte[] FlipRows(ReadOnlySpan<byte> pixels, int width, int height)
    {
        var stride = width * 4;
        var flipped = new byte[pixels.Length];
        for (var y = 0; y < height; y++)
        {
            pixels.Slice(y * stride, stride).CopyTo(flipped.AsSpan((height - 1 - y) * stride, stride));
        }

        return flipped;
    }

    private static Texture2D Solid(string name, Color color)
    {
        var texture = new Texture2D(1, 1) { Name = name };
        texture.SetPixel(0, 0, color);
        texture.Apply();
        return texture;
    }

    private int PixelOffset(int x, int y)
    {
        if (Format is not (TextureFormat.RGBA8 or TextureFormat.RGBA8_SRGB))
        {
            throw new InvalidOperationException($"texture {this}: pixel access needs RGBA8, not {Format}");
        }

        x = System.Math.Clamp(x, 0, Width - 1);
        y = System.Math.Clamp(y, 0, Height - 1);
        return (y * Width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
