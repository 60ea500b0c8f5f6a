using Engine.Core;
using Engine.Graphics;
using Engine.Math;

namespace QK.ComputerShader;

/// <summary>
/// Compresses a texture on the GPU: ETC2 RGBA (with alpha, or when asked; square sources only) or ASTC 4 × 4. Per mip
/// level one compute dispatch turns each 4 × 4 block into a 128-bit texel of a temporary integer target, and one
/// copy moves those texels into the compressed texture, block for block; nothing is read back to the CPU. Levels
/// whose side is not a multiple of 4, and sources taller than wide, get every block: groups are counted from the
/// level's own blocks in each direction.
/// </summary>
public static class TextureCompression
{
#pragma warning disable IDE1006 // the names the game's interface gives them
    private static readonly string[] s_ATSC_Kernels = ["CSMainASTC_8", "CSMainASTC_4", "CSMainASTC_2", "CSMainASTC_1"];
    private static readonly string[] s_ETC2_Kernels = ["CSMainETC2_8", "CSMainETC2_4", "CSMainETC2_2", "CSMainETC2_1"];
#pragma warning restore IDE1006

    private static readonly int[] s_blocksPerGroup = [8, 4, 2, 1];

    /// <summary>True where the device runs compute shaders (block copies work on every device with them).</summary>
    public static bool IsSupported => GraphicsCapabilities.SupportsComputeShaders;

    /// <summary>The encoders' kernels, loaded on first use; none when they are missing or do not compile.</summary>
    internal static ComputeShader? Shader => Here.Shader;

    /// <summary>The ASTC kernels from the most blocks a group covers to the fewest.</summary>
    internal static IReadOnlyList<string> AstcKernels => s_ATSC_Kernels;

    private static Shared Here => EngineContext.Current.GetOrAdd(static () => new Shared());

    public static Texture2D? Compress(Texture source, bool isAlpha, bool forceETC2) => Compress(source, null, isAlpha, forceETC2);

    /// <summary>
    /// As the other form, filling <paramref name="destination"/> when it has the source's size, the chosen format and
    /// the mip count this compression gives, else a new texture; returns the texture filled, or none.
    /// </summary>
    public static Texture2D? Compress(Texture source, Texture2D? destination, bool isAlpha, bool forceETC2)
    {
        if (!IsSupported)
        {
            return null;
        }

        ArgumentNullException.ThrowIfNull(source);
        var format = isAlpha || forceETC2 ? TextureFormat.ETC2_RGBA8 : TextureFormat.ASTC_4x4;
        int width = source.Width, height = source.Height;
        if (format == TextureFormat.ETC2_RGBA8 && width != height)
        {
            Log.Error("only square textures are supported by ETC2");
            return null;
        }

        if (width < 4 || height < 4)
        {
            Log.Error($"Texture compression of {source}: {width} x {height} is smaller than one 4 x 4 block");
            return null;
        }

        if (!GraphicsCapabilities.SupportsFormat(format, FormatUsage.Sample))
        {
            Log.Error($"Texture compression of {source}: this device cannot sample {format}");
            return null;
        }

        var shader = Here.Shader;
        if (shader == null)
        {
            Log.Error("No computer shader loaded.");
            return null;
        }

        int blocksX = (width + 3) / 4, blocksY = (height + 3) / 4;
        var mipCount = System.Math.Min(source.MipCount, Texture.FullMipCount(blocksX, blocksY));
        if (destination == null || destination.Width != width || destination.Height != height || destination.Format != format || destination.MipCount != mipCount)
        {
            destination = new Texture2D(width, height, format, mipCount) { Name = source.Name + "_compressed", AnisoLevel = source.AnisoLevel };
        }

        var temporary = RenderTexture.GetTemporary(new RenderTextureDescriptor(blocksX, blocksY, TextureFormat.RGBA32_UInt, EnableRandomWrite: true));
        try
        {
            var kernels = format == TextureFormat.ETC2_RGBA8 ? s_ETC2_Kernels : s_ATSC_Kernels;
            for (var mip = 0; mip < mipCount; mip++)
            {
                int levelWidth = System.Math.Max(1, width >> mip), levelHeight = System.Math.Max(1, height >> mip);
                int across = (levelWidth + 3) / 4, down = (levelHeight + 3) / 4;
                var (name, perGroup) = KernelFor(kernels, across);
                var kernel = shader.FindKernel(name);
                shader.SetVector("DestRect", new Vector4(0, 0, levelWidth, levelHeight));
                shader.SetInt("SourceMip", mip);
                shader.SetTexture(kernel, "RenderTexture0", source);
                shader.SetTexture(kernel, "Result", temporary);
                shader.Dispatch(kernel, (across + perGroup - 1) / perGroup, (down + perGroup - 1) / perGroup, 1);
                Texture.CopyTexture(temporary, 0, 0, 0, across, down, destination, mip, 0, 0);
            }
        }
        finally
        {
            RenderTexture.ReleaseTemporary(temporary);
        }

        return destination;
    }

    /// <summary>The kernel for a level <paramref name="blocksAcross"/> blocks wide and the blocks one of its groups covers a side.</summary>
    internal static (string Kernel, int BlocksPerGroup) KernelFor(IReadOnlyList<string> kernels, int blocksAcross)
    {
        var index = blocksAcross > 7 ? 0 : blocksAcross >= 4 ? 1 : blocksAcross >= 2 ? 2 : 3;
        return (kernels[index], s_blocksPerGroup[index]);
    }

    /// <summary>The encoders, each made into four kernels by the blocks a group covers.</summary>
    private sealed class Shared
    {
        private bool m_loaded;
        private ComputeShader? m_shader;

        public ComputeShader? Shader
        {
            get
            {
                if (!m_loaded)
                {
                    m_loaded = true;
                    m_shader = Load();
                }

                return m_shader;
            }
        }

        private static ComputeShader? Load()
        {
            using var stream = typeof(TextureCompression).Assembly.GetManifestResourceStream("MobileCompress.compute");
            if (stream == null)
            {
                return null;
            }

            using var reader = new StreamReader(stream);
            var encoders = ComputeShader.Parse("MobileCompress.compute", reader.ReadToEnd());
            if (encoders == null)
            {
                return null;
            }

            var kernels = new List<ComputeKernel>();
            foreach (var encoder in encoders.Kernels)
            {
                foreach (var size in s_blocksPerGroup)
                {
                    kernels.Add(new ComputeKernel($"{encoder.Name}_{size}", $"layout(local_size_x = {size}, local_size_y = {size}) in;\n{encoder.Glsl}"));
                }
            }

            return new ComputeShader(encoders.Name, kernels);
        }
    }
}
