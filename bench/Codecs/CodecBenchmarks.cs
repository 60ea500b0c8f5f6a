using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench.Codecs;

/// <summary>
/// 30 seconds of 48 kHz stereo through each encoder pipeline (a producer that waits for space in the ring, the
/// worker encoding, the stop draining it) beside a bare loop over the same handle (the baseline of its category:
/// the coder's own work; goal: at least 0.9 of its speed, no allocation per frame); and AAC decoding through the
/// ADTS reader beside decoding frames already cut. Times and allocations are per frame.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CodecBenchmarks
{
    private const int Rate = 48000;
    private const int Channels = 2;
    private const int Seconds = 30;
    private const int AacFrames = Rate * Seconds / 1024;
    private const int Mp3Frames = Rate * Seconds / 4096;
    private const int Block = 960 * Channels * 2;

    private byte[] m_pcm = [];
    private byte[][] m_aacFrames = [];
    private byte[] m_aacFile = [];
    private readonly byte[] m_frame = new byte[4096 * Channels * 2];
    private readonly byte[] m_adtsArray = new byte[8192];
    private readonly ManualResetEventSlim m_finished = new();
    private Action<byte[], int> m_onEncode = null!;
    private Action m_onFinish = null!;
    private long m_encodedBytes;
    private AudioEncoder m_aacPipeline = null!;
    private MP3AudioEncoder m_mp3Pipeline = null!;
    private AACEncodeHandel? m_aacHandle;
    private MP3EncodeHandel? m_mp3Handle;
    private AACDecodeHandel? m_decoder;

    [GlobalSetup]
    public void Setup()
    {
        m_pcm = new byte[Rate * Seconds * Channels * 2];
        for (var i = 0; i < Rate * Seconds; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(m_pcm.AsSpan(i * 4), (short)(12000 * Math.Sin(2 * Math.PI * 1000 * i / Rate)));
            BinaryPrimitives.WriteInt16LittleEndian(m_pcm.AsSpan((i * 4) + 2), (short)(12000 * Math.Sin(2 * Math.PI * 1500 * i / Rate)));
        }

        m_onEncode = (_, size) => m_encodedBytes += size;
        m_onFinish = m_finished.Set;

        var frames = new List<byte[]>();
        using var encoder = new AACEncodeHandel(Rate, Channels, 70);
        encoder.Start();
        for (var at = 0; at + 4096 <= m_pcm.Length; at += 4096)
        {
            Array.Copy(m_pcm, at, m_frame, 0, 4096);
            var output = encoder.EncodeFrameBuffer(m_frame, 4096, 4096, out var size);
            if (size > 0)
            {
                frames.Add(output![..size]);
            }
        }

        m_aacFrames = [.. frames];
        m_aacFile = [.. frames.SelectMany(f => f)];
    }

    // Every case sets up per iteration, so all run one invocation per iteration and their ratios compare alike.
    [IterationSetup(Targets = [nameof(BareEncodeOneFrame)])]
    public void StartAacHandle()
    {
        m_aacHandle = new AACEncodeHandel(Rate, Channels, 70);
        m_aacHandle.Start();
    }

    [IterationSetup(Targets = [nameof(BareEncodeOneMp3Frame)])]
    public void StartMp3Handle()
    {
        m_mp3Handle = new MP3EncodeHandel(Rate, 0, Channels, 70);
        m_mp3Handle.Start();
    }

    [IterationSetup(Targets = [nameof(BareDecodeOneFrame), nameof(ReadAndDecodeFrameBuffer)])]
    public void NewDecoder() => m_decoder = new AACDecodeHandel();

    [IterationCleanup]
    public void EndHandles()
    {
        m_aacHandle?.Dispose();
        m_mp3Handle?.Dispose();
        m_decoder?.Dispose();
    }

    [IterationSetup(Targets = [nameof(AacPipeline)])]
    public void StartAacPipeline()
    {
        m_aacPipeline = new AudioEncoder(Rate, Channels, 70, 65536);
        StartPipeline(m_aacPipeline);
    }

    [IterationSetup(Targets = [nameof(Mp3Pipeline)])]
    public void StartMp3Pipeline()
    {
        m_mp3Pipeline = new MP3AudioEncoder(Rate, 0, Channels, 70);
        StartPipeline(m_mp3Pipeline);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = AacFrames)]
    [BenchmarkCategory("aac encode")]
    public long BareEncodeOneFrame()
    {
        long bytes = 0;
        for (var at = 0; at + 4096 <= m_pcm.Length; at += 4096)
        {
            Array.Copy(m_pcm, at, m_frame, 0, 4096);
            m_aacHandle!.EncodeFrameBuffer(m_frame, 4096, 4096, out var size);
            bytes += size;
        }

        return bytes;
    }

    [Benchmark(OperationsPerInvoke = AacFrames)]
    [BenchmarkCategory("aac encode")]
    public long AacPipeline() => Feed(m_aacPipeline);

    [Benchmark(Baseline = true, OperationsPerInvoke = Mp3Frames)]
    [BenchmarkCategory("mp3 encode")]
    public long BareEncodeOneMp3Frame()
    {
        long bytes = 0;
        var frameBytes = 4096 * Channels * 2;
        for (var at = 0; at + frameBytes <= m_pcm.Length; at += frameBytes)
        {
            Array.Copy(m_pcm, at, m_frame, 0, frameBytes);
            m_mp3Handle!.EncodeFrameBuffer(m_frame, 4096, out var size);
            bytes += size;
        }

        return bytes;
    }

    [Benchmark(OperationsPerInvoke = Mp3Frames)]
    [BenchmarkCategory("mp3 encode")]
    public long Mp3Pipeline() => Feed(m_mp3Pipeline);

    [Benchmark(Baseline = true, OperationsPerInvoke = AacFrames)]
    [BenchmarkCategory("aac decode")]
    public long BareDecodeOneFrame()
    {
        long bytes = 0;
        foreach (var frame in m_aacFrames)
        {
            m_decoder!.DecodeFrameBuffer(frame, frame.Length, out var size);
            bytes += size;
        }

        return bytes;
    }

    [Benchmark(OperationsPerInvoke = AacFrames)]
    [BenchmarkCategory("aac decode")]
    public long ReadAndDecodeFrameBuffer()
    {
        using var stream = new MemoryStream(m_aacFile, false);
        long bytes = 0;
        for (int length; (length = AACDecodeHandel.GetOneADTSFrame(stream, m_adtsArray)) > 0;)
        {
            m_decoder!.DecodeFrameBuffer(m_adtsArray, length, out var size);
            bytes += size;
        }

        return bytes;
    }

    private void StartPipeline(EncoderPipeline pipeline)
    {
        m_finished.Reset();
        m_encodedBytes = 0;
        if (!pipeline.Start(m_onEncode, m_onFinish))
        {
            throw new InvalidOperationException("the pipeline did not start");
        }
    }

    private long Feed(EncoderPipeline pipeline)
    {
        for (var at = 0; at < m_pcm.Length; at += Block)
        {
            var block = m_pcm.AsSpan(at, Math.Min(Block, m_pcm.Length - at));
            var spin = new SpinWait();
            while (!pipeline.EncodeBuffer(block))
            {
                spin.SpinOnce();
            }
        }

        pipeline.Stop();
        m_finished.Wait();
        return m_encodedBytes;
    }
}
