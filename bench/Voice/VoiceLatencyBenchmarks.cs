using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using DevServers;
using Engine.Audio;
using Engine.Voice;

namespace Bench.Voice;

/// <summary>
/// How long a click pushed into one member's microphone takes until another member hears it, through both voice
/// audio threads and the local voice service. Its floor is one frame of capture plus the two-frame jitter buffer,
/// 60 ms; goal: p99 at most 80 ms. p50 and p99 of every click are printed at the end beside the floor.
/// </summary>
[IterationCount(10)]
[WarmupCount(2)]
[InvocationCount(10, 1)]
public class VoiceLatencyBenchmarks
{
    private const string Key = "bench-key";
    private const double FloorMs = VoiceAudio.FrameMs * (1 + VoiceJitterBuffer.Depth);

    private readonly List<double> m_latencies = [];
    private readonly Random m_random = new(20);
    private readonly float[] m_click = [.. Enumerable.Range(0, 96).Select(i => 0.8f * (float)Math.Sin(2 * Math.PI * 1000 * i / 48000))];
    private VoiceService m_service = null!;
    private VoiceEngine m_speaker = null!;
    private VoiceEngine m_hearer = null!;
    private ManualInput m_mic = null!;
    private ClickListener m_listener = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_service = new VoiceService(Key);
        m_mic = new ManualInput();
        m_speaker = Member("speaker", m_mic);
        m_hearer = Member("hearer", new ManualInput());
        m_listener = new ClickListener();
        m_hearer.SetAudioFrameCallback(m_listener);
        m_speaker.EnableMic(true);
        while (m_service.Members("1400", "bench").Count < 2)
        {
            Thread.Sleep(10);
        }

        // The hearer learns of the speaker from the service's member update, a moment after both are in.
        while (!Click())
        {
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_speaker.Dispose();
        m_hearer.Dispose();
        m_service.Dispose();
        var sorted = m_latencies.Order().ToArray();
        if (sorted.Length > 0)
        {
            Console.WriteLine($"// voice click latency over {sorted.Length} clicks: p50 {sorted[sorted.Length / 2]:F1} ms, p99 {sorted[(int)(sorted.Length * 0.99)]:F1} ms, floor {FloorMs} ms (frame + jitter depth)");
        }
    }

    [Benchmark]
    public bool ClickToHearing() => Click();

    private bool Click()
    {
        m_listener.Heard.Reset();
        var clock = Stopwatch.StartNew();
        m_mic.Push(m_click);
        var heard = m_listener.Heard.Wait(TimeSpan.FromSeconds(1));
        if (heard)
        {
            m_latencies.Add(clock.Elapsed.TotalMilliseconds);
        }

        // The click's tail and the silence after it pass before the next one. Heard at a tick of the hearer, a click
        // pushed a fixed time later would meet the speaker's tick always at the same point of its frame, which the two
        // threads' start decides; a random part of a frame spreads the clicks over it.
        Thread.Sleep(100 + m_random.Next(VoiceAudio.FrameMs));
        return heard;
    }

    private VoiceEngine Member(string user, ManualInput mic)
    {
        var engine = new VoiceEngine { ServiceEndPoint = m_service.EndPoint, CaptureInput = mic, UsePlaybackDevice = false };
        engine.Init("1400", user);
        engine.EnterRoom("bench", 1, engine.GenAuthBuffer(1400, "bench", user, Key));
        return engine;
    }

    /// <summary>Tells when a heard member frame holds a loud sample.</summary>
    private sealed class ClickListener : IVoiceAudioFrameCallback
    {
        public ManualResetEventSlim Heard { get; } = new();

        public void OnPlayedFrameOfUser(string userId, VoiceAudioFrame frame)
        {
            for (var i = 0; i + 1 < frame.Length; i += 2)
            {
                if (Math.Abs((short)(frame.Data[i] | (frame.Data[i + 1] << 8))) > 8000)
                {
                    Heard.Set();
                    return;
                }
            }
        }

        public void OnCapturedFrame(VoiceAudioFrame frame)
        {
        }

        public void OnProcessedFrame(VoiceAudioFrame frame)
        {
        }

        public void OnMixedPlayedFrame(VoiceAudioFrame frame)
        {
        }

        public void OnMixedAllFrame(VoiceAudioFrame frame)
        {
        }
    }
}
