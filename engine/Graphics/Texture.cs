namespace Engine.Graphics;

/// <summary>
/// Base of every texture. The GPU copy is made by the device on first use and remade when
/// <see cref="Version"/> changes; the object itself is plain data, so assets load without a device.
/// <see cref="Dispose"/> frees the GPU copy (an unloaded bundle does so for its textures).
/// </summary>
public abstract class Texture : IDisposable
{
    private static int s_nextInstance;
    private FilterMode m_filter = FilterMode.Bilinear;
    private WrapMode m_wrap = WrapMode.Repeat;
    private int m_anisoLevel = 1;

    protected Texture(int width, int height, TextureFormat format, int mipCount)
    {
        Width = width;
        Height = height;
        Format = format;
        MipCount = mipCount;
        InstanceId = Interlocked.Increment(ref s_nextInstance);
    }

    public string Name { get; set; } = string.Empty;
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public TextureFormat Format { get; protected set; }
    public int MipCount { get; protected set; }
    public int InstanceId { get; }

    public FilterMode Filter
    {
        get => m_filter;
        set
        {
            m_filter = value;
            SamplingVersion++;
        }
    }

    /// <summary>Anisotropic filtering level: 1 (or less) for none, at most 16.</summary>
    public int AnisoLevel
    {
        get => m_anisoLevel;
        set
        {
            m_anisoLevel = System.Math.Clamp(value, 0, 16);
            SamplingVersion++;
        }
    }

    public WrapMode Wrap
    {
        get => m_wrap;
        set
        {
            m_wrap = value;
            SamplingVersion++;
        }
    }

    /// <summary>
    /// Changes when only filtering or wrapping changes: the device applies the new sampling to the texture it has,
    /// keeping what was drawn into a render texture.
    /// </summary>
    public int SamplingVersion { get; private set; }

    /// <summary>Changes whenever the pixels or the storage change.</summary>
    public int Version { get; protected set; }

    /// <summary>The device's own state for this texture (GPU handle); owned by the device.</summary>
    internal object? DeviceData { get; set; }

    /// <summary>Number of mip levels of a full chain for the size.</summary>
    public static int FullMipCount(int width, int height) => 1 + (int)MathF.Floor(MathF.Log2(System.Math.Max(1, System.Math.Max(width, height))));

    /// <summary>
    /// Copies a region of one texture's level into another's now on the host's device, texel for texel (into a
    /// compressed texture one 128-bit texel per block, the region in blocks). Logged and skipped without a device.
    /// </summary>
    public static void CopyTexture(Texture source, int sourceMip, int sourceX, int sourceY, int width, int height, Texture destination, int destinationMip, int destinationX, int destinationY)
    {
        var device = GraphicsCapabilities.Device;
        if (device == null)
        {
            Engine.Core.Log.Error($"CopyTexture {source} -> {destination}: no graphics device");
            return;
        }

        device.CopyTexture(source, sourceMip, sourceX, sourceY, width, height, destination, destinationMip, destinationX, destinationY);
    }

    /// <summary>Frees the GPU copy on the host's device now; a texture used again is made again. Main thread only.</summary>
    public void Dispose() => GraphicsCapabilities.Device?.ReleaseTexture(this);

    public override string ToString() => string.IsNullOrEmpty(Name) ? $"{GetType().Name}#{InstanceId}" : Name;
}
