using System.Diagnostics;
using System.Text.RegularExpressions;
using Base;
using Engine.Audio;
using Engine.Core;

namespace Client.Tests.Audio;

/// <summary>
/// An engine whose audio manager runs over a hand-pulled mixer (or a given output) with a bank of the buses
/// "bus:/SFX", "bus:/GameMusic" and "bus:/BGM" and a few events; sounds are WAV files in a temporary folder.
/// </summary>
internal sealed class AudioRig : IDisposable
{
    public const int Rate = 48000;
    public const string ToneEvent = "event:/SFX/Tone";
    public const string VoiceEvent = "event:/Voice/Line";

    private readonly string m_folder = Directory.CreateTempSubdirectory("audio-").FullName;
    private readonly List<(string Text, LogKind Kind)> m_log = [];
    private readonly List<Task> m_feeds = [];

    public AudioRig(AudioOutput? output = null)
    {
        Log.MessageReceived += (text, _, kind) =>
        {
            lock (m_log)
            {
                m_log.Add((text, kind));
            }
        };
        Output = output as ManualOutput;
        AudioRuntime.Output = output ?? (Output = new ManualOutput());
        AudioRuntime.Settings = new AudioSettings { DspBufferLength = 1024, DspBufferCount = 4 };
        Manager.Init();
        var bank = Path.Combine(m_folder, "Master.bank");
        File.WriteAllBytes(bank, BankFormat.Write(Bank()));
        AudioRuntime.BankPathResolver = name => name == "Master" ? bank : null;
        AudioRuntime.LoadBank("Master");
    }

    public HeadlessHost Host { get; } = new();

    public ManualOutput? Output { get; }

    public AudioManager Manager => AudioManager.Instance;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (m_log)
            {
                return [.. m_log.Select(l => Regex.Replace(l.Text, "<[^>]*>", string.Empty))];
            }
        }
    }

    public static BankContent Bank() => new(
        "Master",
        [
            new BankBus(Guid.NewGuid(), "bus:/SFX", string.Empty, 1),
            new BankBus(Guid.NewGuid(), "bus:/GameMusic", string.Empty, 1),
            new BankBus(Guid.NewGuid(), "bus:/BGM", string.Empty, 1),
        ],
        [new BankSample(BankCodec.Pcm16, 1, Rate, [.. WavWriter.Sine(1000, 2, Rate).SelectMany(s => BitConverter.GetBytes((short)(s * 32767)))])],
        [
            new BankEvent(Guid.NewGuid(), ToneEvent, "bus:/SFX", false, false, 1, 20, BankInstrument.Sample, 0, 1, [new BankParameter("Pitch", 0.5f, 2, 1, 0, ParameterTarget.Pitch)]),
            new BankEvent(Guid.NewGuid(), VoiceEvent, "bus:/SFX", true, false, 1, 20, BankInstrument.Programmer, -1, 1, []),
        ]);

    /// <summary>A WAV file of a mono sine; its path.</summary>
    public string Wav(string name, double hz, double seconds, int bits = 16)
    {
        var path = Path.Combine(m_folder, name);
        File.WriteAllBytes(path, WavWriter.Write(WavWriter.Sine(hz, seconds, Rate), 1, Rate, bits));
        return path;
    }

    /// <summary>A named pipe: whoever opens it to read waits until <see cref="Feed"/> writes it, so a load stays pending as long as a test wants.</summary>
    public string Fifo(string name)
    {
        var path = Path.Combine(m_folder, name);
        using var mkfifo = Process.Start("mkfifo", path);
        mkfifo.WaitForExit();
        return path;
    }

    /// <summary>
    /// Writes the pipe from another thread; the rig's end waits for it, since a write that came after the folder was
    /// removed would make a plain file in its place; opening with <see cref="FileMode.Open"/> never makes one either.
    /// </summary>
    public void Feed(string fifo, byte[] bytes) => m_feeds.Add(Task.Run(() =>
    {
        try
        {
            using var pipe = new FileStream(fifo, FileMode.Open, FileAccess.Write);
            pipe.Write(bytes);
        }
        catch (IOException)
        {
            // The reader closed the pipe before taking all of it: a sound let go before its end.
        }
    }));

    public float[] Pull(int milliseconds) => Output!.PullMilliseconds(milliseconds);

    public void Dispose()
    {
        Host.Dispose();
        Task.WaitAll([.. m_feeds], TimeSpan.FromSeconds(10));
        Directory.Delete(m_folder, true);
    }
}
