using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Math;
using QK.ComputerShader;

namespace Bench.Render;

/// <summary>
/// ASTC compression of a 1024² image with its mip chain into a texture kept from call to call, against the
/// reference: the same kernels dispatched level by level straight to the device and their blocks copied, with the
/// block target made once. Both end on a one-pixel read-back, so the GPU's work lies inside the time.
/// Goal: Ratio at most 1.1; MPix/s is the source's level-0 pixels compressed a second.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ThroughputConfig))]
public class TextureCompressionBench
{
    public const int Side = 1024;
    private readonly byte[] m_pixel = new byte[4];
    private OffscreenHost m_host = null!;
    private Texture2D m_source = null!;
    private Texture2D m_destination = null!;
    private RenderTexture m_blocks = null!;
    private RenderTexture m_sync = null!;
    private ComputeShader m_shader = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new OffscreenHost(16, 16);
        Engine.Core.Log.EchoToConsole = false;
        m_source = new Texture2D(Side, Side, TextureFormat.RGBA8, mipChain: true) { Name = "photo" };
        var pixels = m_source.WritablePixelData;
        var random = new Random(5);
        for (var i = 0; i < pixels.Length; i += 4)
        {
            int x = i / 4 % Side, y = i / 4 / Side;
            pixels[i] = (byte)(x / 4 + random.Next(16));
            pixels[i + 1] = (byte)(y / 4 + random.Next(16));
            pixels[i + 2] = (byte)((x + y) / 8);
            pixels[i + 3] = 255;
        }

        m_source.Apply();
        m_destination = TextureCompression.Compress(m_source, false, false) ?? throw new InvalidOperationException("this device cannot compress to ASTC");
        m_shader = TextureCompression.Shader!;
        m_blocks = new RenderTexture(new RenderTextureDescriptor(Side / 4, Side / 4, TextureFormat.RGBA32_UInt, EnableRandomWrite: true));
        m_sync = new RenderTexture(1, 1);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark(Baseline = true, Description = "dispatch the kernel and copy the blocks per level")]
    public void RawDispatchAndCopy()
    {
        for (var mip = 0; mip < m_destination.MipCount; mip++)
        {
            var side = Side >> mip;
            var blocks = (side + 3) / 4;
            var (name, perGroup) = TextureCompression.KernelFor(TextureCompression.AstcKernels, blocks);
            var kernel = m_shader.FindKernel(name);
            m_shader.SetVector("DestRect", new Vector4(0, 0, side, side));
            m_shader.SetInt("SourceMip", mip);
            m_shader.SetTexture(kernel, "RenderTexture0", m_source);
            m_shader.SetTexture(kernel, "Result", m_blocks);
            m_shader.Dispatch(kernel, (blocks + perGroup - 1) / perGroup, (blocks + perGroup - 1) / perGroup, 1);
            Texture.CopyTexture(m_blocks, 0, 0, 0, blocks, blocks, m_destination, mip, 0, 0);
        }

        Sync();
    }

    [Benchmark(Description = "TextureCompression.Compress into the same texture")]
    public Texture2D? Compress()
    {
        var compressed = TextureCompression.Compress(m_source, m_destination, false, false);
        Sync();
        return compressed;
    }

    private void Sync() => m_host.Device.ReadPixels(m_sync, 0, 0, 1, 1, m_pixel);

    private sealed class ThroughputConfig : ManualConfig
    {
        public ThroughputConfig() => AddColumn(new MegapixelsColumn(Side * Side));
    }
}
