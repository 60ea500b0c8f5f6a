using Engine.Core;

namespace Engine.Graphics;

/// <summary>
/// A texture the GPU draws into: a colour format (or a depth format, for a depth texture that shaders sample),
/// an optional depth-stencil buffer, MSAA, mips and random write for compute.
/// A format the device cannot render to is logged and replaced by RGBA8, or by 24-bit depth.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <summary>Pooled temporaries unused for this many frames give their GPU storage back, so sizes of the past do not pile up.</summary>
    internal const int IdleFramesBeforeRelease = 30;
    private int m_idleFrames;

    public RenderTexture(RenderTextureDescriptor descriptor)
        : base(System.Math.Max(1, descriptor.Width), System.Math.Max(1, descriptor.Height), descriptor.ColorFormat, 1)
    {
        Requested = descriptor;
        Descriptor = descriptor with { Width = Width, Height = Height, MsaaSamples = System.Math.Clamp(descriptor.MsaaSamples, 1, 8) };
        MipCount = !descriptor.UseMipMap ? 1
            : descriptor.MipCount > 0 ? System.Math.Min(descriptor.MipCount, FullMipCount(Width, Height))
            : FullMipCount(Width, Height);
        Filter = FilterMode.Bilinear;
        Wrap = WrapMode.Clamp;
    }

    public RenderTexture(int width, int height, TextureFormat colorFormat = TextureFormat.RGBA8, TextureFormat? depthFormat = null)
        : this(new RenderTextureDescriptor(width, height, colorFormat, depthFormat))
    {
    }

    public RenderTextureDescriptor Descriptor { get; private set; }

    /// <summary>The descriptor asked for, before size clamps and format fallbacks; the key of the temporary pool.</summary>
    private RenderTextureDescriptor Requested { get; }
    public TextureFormat? DepthFormat => Descriptor.DepthFormat;
    public int MsaaSamples => Descriptor.MsaaSamples;
    public bool UseMipMap => Descriptor.UseMipMap;
    public bool EnableRandomWrite => Descriptor.EnableRandomWrite;
    public bool AutoGenerateMips => Descriptor.AutoGenerateMips && MipCount > 1;

    /// <summary>True for a depth texture: its own format is a depth format.</summary>
    public bool IsDepthTexture => TextureFormats.IsDepth(Format);

    /// <summary>False after <see cref="Release"/>; the device makes the GPU storage again on next use.</summary>
    public bool IsCreated { get; private set; }

    /// <summary>Marks the texture for GPU storage; the device makes it on first use.</summary>
    public bool Create()
    {
        if (!IsCreated)
        {
            IsCreated = true;
            Version++;
        }

        return true;
    }

    /// <summary>Called by a device before it makes the storage: replaces a format the device cannot render to.</summary>
    internal void SettleFormat(IGraphicsDevice device)
    {
        var usage = FormatUsage.Render | (EnableRandomWrite ? FormatUsage.RandomWrite : 0);
        if (GraphicsCapabilities.SupportsFormat(device, Format, usage))
        {
            return;
        }

        var fallback = IsDepthTexture ? TextureFormat.Depth24Stencil8 : TextureFormat.RGBA8;
        Log.Error($"Render texture {this}: format {Format} is not supported here; using {fallback}");
        Format = fallback;
        Descriptor = Descriptor with { ColorFormat = fallback };
    }

    /// <summary>Frees the GPU storage now (on the host's device); it is made again on next use.</summary>
    public void Release()
    {
        IsCreated = false;
        Version++;
        Dispose();
    }

    /// <summary>
    /// A render texture of the running engine's pool matching <paramref name="descriptor"/>; give it back with
    /// <see cref="ReleaseTemporary"/>. Each engine pools its own: their storage lives on that engine's device.
    /// </summary>
    public static RenderTexture GetTemporary(RenderTextureDescriptor descriptor)
    {
        var pool = Pool;
        lock (pool)
        {
            if (pool.TryGetValue(descriptor, out var pooled) && pooled.Count > 0)
            {
                var reused = pooled[^1];
                pooled.RemoveAt(pooled.Count - 1);
                return reused;
            }
        }

        var texture = new RenderTexture(descriptor) { Name = "Temporary" };
        texture.Create();
        return texture;
    }

    public static void ReleaseTemporary(RenderTexture texture)
    {
        var pool = Pool;
        lock (pool)
        {
            if (!pool.TryGetValue(texture.Requested, out var pooled))
            {
                pooled = [];
                pool[texture.Requested] = pooled;
            }

            if (!pooled.Contains(texture))
            {
                texture.m_idleFrames = 0;
                pooled.Add(texture);
            }
        }
    }

    /// <summary>
    /// Called once per rendered frame: pooled temporaries that waited longer than <see cref="IdleFramesBeforeRelease"/>
    /// frames leave the pool and their storage is freed on <paramref name="device"/>.
    /// </summary>
    internal static void ReleaseIdleTemporaries(IGraphicsDevice device)
    {
        var pool = Pool;
        lock (pool)
        {
            foreach (var (descriptor, pooled) in pool)
            {
                for (var i = pooled.Count - 1; i >= 0; i--)
                {
                    var texture = pooled[i];
                    if (++texture.m_idleFrames > IdleFramesBeforeRelease)
                    {
                        pooled.RemoveAt(i);
                        device.ReleaseTexture(texture);
                    }
                }

                if (pooled.Count == 0)
                {
                    pool.Remove(descriptor);
                }
            }
        }
    }

    private static TemporaryPool Pool => EngineContext.Current.GetOrAdd(static () => new TemporaryPool());

    /// <summary>Released temporaries by the descriptor they were asked for.</summary>
    private sealed class TemporaryPool() : Dictionary<RenderTextureDescriptor, List<RenderTexture>>;
}
