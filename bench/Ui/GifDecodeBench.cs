using BenchmarkDotNet.Attributes;
using SkiaSharp;

namespace Bench.Ui;

/// <summary>
/// Decoding a GIF of 20 frames of 256 × 256 into frame textures, against the floor: SkiaSharp's codec decoding the same
/// frames, each over a copy of the frame it requires, into pixel arrays, which any decoder must do. The decoder also
/// turns each frame's rows bottom first into its texture. Goal: Ratio at most 1.3.
/// </summary>
[MemoryDiagnoser]
public class GifDecodeBench
{
    private byte[] m_gif = [];

    [GlobalSetup]
    public void Setup()
    {
        var writer = new ContentBuild.GifWriter(256, 256, 0);
        for (var f = 0; f < 20; f++)
        {
            writer.Frame(0, 0, 256, 256, 0, 10, 1, null, [.. Enumerable.Range(0, 256 * 256).Select(i => (byte)(((i % 256) + f) / 16 % 4))]);
        }

        m_gif = writer.Bytes();
    }

    [Benchmark(Baseline = true, Description = "floor: SKCodec frames over their required frame")]
    public unsafe int Codec()
    {
        using var data = SKData.CreateCopy(m_gif);
        using var codec = SKCodec.Create(data);
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var frames = codec.FrameInfo;
        var decoded = new byte[frames.Length][];
        for (var i = 0; i < frames.Length; i++)
        {
            var required = frames[i].RequiredFrame;
            decoded[i] = required >= 0 ? (byte[])decoded[required].Clone() : new byte[info.BytesSize];
            fixed (byte* p = decoded[i])
            {
                codec.GetPixels(info, (IntPtr)p, info.RowBytes, new SKCodecOptions(i, required));
            }
        }

        return decoded.Length;
    }

    [Benchmark(Description = "GifHelper.LoadGiftBlock")]
    public int Helper()
    {
        var count = 0;
        GifHelper.LoadGiftBlock(m_gif, gif =>
        {
            count = gif!.gifTextureList!.Count;
            gif.Dispose();
        });
        return count;
    }
}
