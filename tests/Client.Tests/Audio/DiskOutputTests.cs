/*
 * Plays and records through SDL's disk driver, so that sound meant for a speaker lands in m_file
 * as raw 48 kHz stereo floats that can be measured. The constructor sets the driver's hints before
 * SDL audio starts, and Dispose puts them back. A playback test runs its sound inside a using
 * block and reads the file only after that block has closed the output. Runs then cuts the file
 * into audible stretches, and Sox turns a stretch into a frequency and a level. For recording, a
 * test first writes an input file beside m_file and names it in a hint.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Base;
using Engine.Audio;
using Engine.Voice;
using static SDL.SDL3;

namespace Client.Tests.Audio;

/// <summary>SDL's audio driver is one per process; tests that choose it run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdlAudioCollection
{
    /// <summary>
    /// Test classes that name this constant in their Collection attribute form one xUnit collection
    /// and so run one after another. A class with a different string would fall outside it and
    /// could start SDL audio at the same time.
    /// </summary>
    public const string Name = "SDL audio driver";
}

/// <summary>The client's sounds through SDL's disk driver, the written file measured by sox.</summary>
[Collection(SdlAudioCollection.Name)]
public sealed class DiskOutputTests : IDisposable
{
    /// <summary>
    /// The GUID keeps runs apart. The recording input and the piece handed to sox add ".in" and
    /// ".part" to this path.
    /// </summary>
    private readonly string m_file = Path.Combine(Path.GetTempPath(), "disk-audio-" + Guid.NewGuid() + ".raw");

    public DiskOutputTests()
    {
        // SDL picks its driver when audio starts, so hints set after that would not move an
        // already running driver to the disk. A leftover from another test therefore fails here,
        // with the driver's name, instead of as an odd measurement later.
        Assert.True((SDL_WasInit(SDL.SDL_InitFlags.SDL_INIT_AUDIO) & SDL.SDL_InitFlags.SDL_INIT_AUDIO) == 0, "SDL audio is still started (driver " + SDL_GetCurrentAudioDriver() + "), so the disk driver cannot be chosen");
        SDL_SetHint(SDL_HINT_AUDIO_FORMAT, "F32");
        SDL_SetHint(SDL_HINT_AUDIO_CHANNELS, "2");
        SDL_SetHint(SDL_HINT_AUDIO_FREQUENCY, "48000");
        SDL_SetHint(SDL_HINT_AUDIO_DISK_TIMESCALE, "4");
        SdlAudioOutput.UseDriver("disk", m_file);
    }

    public void Dispose()
    {
        // Hints belong to the whole process, so whatever stays set would reach the next test that
        // starts SDL audio.
        SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        SDL_ResetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE);
        SDL_ResetHint(SDL_HINT_AUDIO_FORMAT);
        SDL_ResetHint(SDL_HINT_AUDIO_CHANNELS);
        SDL_ResetHint(SDL_HINT_AUDIO_FREQUENCY);
        SDL_ResetHint(SDL_HINT_AUDIO_DISK_TIMESCALE);
        SDL_ResetHint(SDL_HINT_AUDIO_DISK_INPUT_FILE);
        File.Delete(m_file + ".in");

        File.Delete(m_file);
    }

    [Fact]
    public void ASineOnTheSfxBusMeasuresItsFrequencyAndLevelAndSpeedUpDoublesItsPitch()
    {
        using (var rig = new AudioRig(new SdlAudioOutput()))
        {
            Assert.Contains("system output: Sdl", rig.Lines);
            var tone = rig.Manager.LoadSound(rig.Wav("tone.wav", 1000, 1), SoundType.Samples, extra: true)!;
            PlayToTheEnd(tone, speedUp: false);
            PlayToTheEnd(tone, speedUp: true);
        }

        var runs = Runs(File.ReadAllBytes(m_file));
        Assert.Equal(2, runs.Count);
        var (hz, dbfs) = Sox(runs[0]);
        Assert.InRange(hz, 990, 1010);
        // Half scale is 20 * log10(0.5) = -6.02 dBFS, and the range allows 0.2 dB either way.
        Assert.InRange(dbfs, -6.22, -5.82);
        Assert.InRange(Sox(runs[1]).Hz, 1980, 2020);
    }

    [Fact]
    public void TwoBurstsRecordedFromTheDiskInput210MillisecondsApartMeasure210()
    {
        var input = m_file + ".in";
        // The bursts start at samples 4800 and 14880, which are 10080 samples or 210 ms apart at
        // 48 kHz.
        File.WriteAllBytes(input, Bursts(48000, 0.6, [0.1, 0.31]));
        SDL_SetHint(SDL_HINT_AUDIO_DISK_INPUT_FILE, input);
        using var rig = new AudioRig(new SdlAudioOutput());
        var core = AudioRuntime.CoreSystem;
        // One second of mono. The analyser below reads this same array, so the recording has to
        // fill it in place. Without looping, IsRecording turns false once it is full.
        var buffer = new DecodedAudio(new float[48000], 1, 48000, 16);

        Assert.Equal(AudioResult.Ok, core.RecordStart(0, core.CreateSound(buffer, OpenMode.LoopOff), false));
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (core.IsRecording(0, out var recording) == AudioResult.Ok && recording)
        {
            Assert.True(DateTime.UtcNow < deadline, "the recording did not fill its buffer within 30 s");
            Thread.Sleep(10);
        }

        var analyser = new DelayAnalyser(5, 0.1f);
        analyser.Init(48000);
        analyser.ProcessBuffer(buffer.Samples, buffer.Samples.Length);
        Assert.Equal(210, analyser.GetDelay());
    }

    /// <summary>Alice's microphone is what the test pushes, or SDL's recording device reading the disk driver's input file; bob's speaker is the disk.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AVoiceToneSentByOneMemberPlaysOnTheOtherMembersSpeakerAtItsPitchAndLevel(bool fromRecordingDevice)
    {
        SDL_SetHint(SDL_HINT_AUDIO_DISK_TIMESCALE, "1");
        // Two seconds at a peak of 0.25, which is -12.04 dBFS. The final check allows about 3 dB
        // either way for the trip through the voice engines.
        var tone = Enumerable.Range(0, 96000).Select(i => (float)(0.25 * Math.Sin(2 * Math.PI * 1000 * i / 48000))).ToArray();
        var mic = new ManualInput();
        if (fromRecordingDevice)
        {
            var bytes = new byte[tone.Length * 4];
            Buffer.BlockCopy(tone, 0, bytes, 0, bytes.Length);
            File.WriteAllBytes(m_file + ".in", bytes);
            SDL_SetHint(SDL_HINT_AUDIO_DISK_INPUT_FILE, m_file + ".in");
        }

        var heard = new HeardFrames();
        using (var service = new DevServers.VoiceService("disk-key"))
        {
            // Alice opens no playback device, so bob's speaker alone writes the disk file. With a
            // null CaptureInput she records from SDL's device, and the later push into mic then
            // reaches no engine.
            using var alice = new VoiceEngine { ServiceEndPoint = service.EndPoint, CaptureInput = fromRecordingDevice ? null : mic, UsePlaybackDevice = false };
            using var bob = new VoiceEngine { ServiceEndPoint = service.EndPoint, CaptureInput = new ManualInput() };
            bob.SetAudioFrameCallback(heard);
            foreach (var (engine, user) in new[] { (alice, "alice"), (bob, "bob") })
            {
                engine.Init("1400", user);
                engine.EnterRoom("demo", 2, engine.GenAuthBuffer(1400, "demo", user, "disk-key"));
            }

            // Bob must be hearing frames before alice's microphone goes on, or the start of her
            // tone could pass before his speaker runs.
            WaitFor(() => heard.Count > 48000, "bob's speaker running");

            // The recording device reads its file from when the microphone goes on, then silence once the file ends.
            alice.EnableMic(true);
            mic.Push(tone);
            WaitFor(() => heard.Recent(960).Any(s => Math.Abs(s) > 0.1), "alice's tone at bob");
            // Waiting for silence after the tone keeps the engines alive until the tone has played
            // out. Leaving earlier would cut it short on the disk.
            WaitFor(() => heard.Recent(9600).All(s => Math.Abs(s) < 1e-3), "the tone's end at bob");
        }

        // The longest stretch is taken as the tone, since a short sound or a dropout can split the
        // file into several. It must exceed 48000 frames of 8 bytes, one second of the two that
        // were sent.
        var run = Runs(File.ReadAllBytes(m_file)).MaxBy(r => r.Length)!;
        Assert.True(run.Length > 48000 * 8, "the longest sound on the disk is " + (run.Length / 8) + " frames");
        var (hz, dbfs) = Sox(run);
        Assert.InRange(hz, 990, 1010);
        Assert.InRange(dbfs, -15, -9);
    }

    /// <summary>
    /// Polls every 10 ms and fails with the name of the awaited event after 20 s, so a broken path
    /// cannot hang the run.
    /// </summary>
    private static void WaitFor(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "waited in vain for " + what);
            Thread.Sleep(10);
        }
    }

    /// <summary>Floats of silence, in the one channel SDL's disk driver records, with a 15 ms burst at each start time, loudest in its middle 5 ms.</summary>
    private static byte[] Bursts(int rate, double seconds, double[] starts)
    {
        var frames = new float[(int)(seconds * rate)];
        foreach (var start in starts)
        {
            var at = (int)(start * rate);
            // 5 ms of samples, 240 at 48 kHz, so a burst is 720 samples long. A start too close to
            // the end of the array would throw.
            var window = rate / 200;
            for (var i = 0; i < window * 3; i++)
            {
                // The sign flips on every sample, giving a tone at half the sample rate. Dividing
                // i by the window gives 0, 1 or 2, and only the middle third gets 0.9.
                frames[at + i] = (i / window == 1 ? 0.9f : 0.3f) * (i % 2 == 0 ? 1 : -1);
            }
        }

        var bytes = new byte[frames.Length * 4];
        Buffer.BlockCopy(frames, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    private static void PlayToTheEnd(SoundWrapper tone, bool speedUp)
    {
        tone.Play("SFX");
        if (speedUp)
        {
            tone.MusicSpeedUp();
        }

        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (tone.GetIsPlaying())
        {
            Assert.True(DateTime.UtcNow < deadline, "the sound did not end within 30 s");
            Thread.Sleep(10);
        }

        AudioManager.Instance.Update();

        // A gap of silence between the two sounds, so the file can be cut at it.
        Thread.Sleep(300);
    }

    /// <summary>The stretches of the file that are not silent, as raw stereo float bytes.</summary>
    private static List<byte[]> Runs(byte[] file)
    {
        // Each frame is two floats, 8 bytes, which is why frame numbers are multiplied by 8 when
        // the bytes are cut out.
        var samples = new float[file.Length / 4];
        Buffer.BlockCopy(file, 0, samples, 0, samples.Length * 4);
        var runs = new List<byte[]>();
        var start = -1;
        var quiet = 0;
        for (var frame = 0; frame < samples.Length / 2; frame++)
        {
            // Only the left channel decides whether a frame is loud.
            var loud = Math.Abs(samples[frame * 2]) > 1e-4;
            if (loud && start < 0)
            {
                start = frame;
            }

            quiet = loud ? 0 : quiet + 1;
            // A stretch ends after more than 2400 quiet frames, 50 ms, so the zero crossings of a
            // sine do not split it. The last frame also ends it, or a sound running to the end of
            // the file would be lost.
            if (start >= 0 && (quiet > 2400 || frame == samples.Length / 2 - 1))
            {
                // Trim a few milliseconds at both ends, where the sine starts and stops.
                var from = start + 480;
                // frame - quiet is the last loud frame. For sound in frames 1000 to 49000 the loop
                // gets here at frame 51401 with quiet at 2401, and keeps 1480 up to 48520.
                // Stretches of 960 frames or less vanish in the trimming.
                var to = frame - quiet - 480;
                if (to > from)
                {
                    runs.Add(file[(from * 8)..(to * 8)]);
                }

                start = -1;
            }
        }

        return runs;
    }

    /// <summary>
    /// Measures the left channel of raw stereo floats with sox's stat effect, which prints its
    /// figures on standard error.
    /// </summary>
    private (double Hz, double Dbfs) Sox(byte[] raw)
    {
        var path = m_file + ".part";
        File.WriteAllBytes(path, raw);
        using var sox = Process.Start(new ProcessStartInfo("sox", $"-t raw -e floating-point -b 32 -c 2 -r 48000 {path} -n remix 1 stat") { RedirectStandardError = true })!;
        // Reading to the end before waiting keeps sox from blocking on a full pipe.
        var stat = sox.StandardError.ReadToEnd();
        sox.WaitForExit();
        File.Delete(path);
        // The name is a regex fragment. If sox prints no such line the group is empty and Parse
        // throws, so a failed run cannot pass as a number.
        double Value(string name) => double.Parse(Regex.Match(stat, name + @":\s+(\S+)").Groups[1].Value, CultureInfo.InvariantCulture);
        // A sine's RMS times the square root of 2 is its peak: an RMS of 0.3536 gives 0.5, or
        // -6.02 dBFS.
        return (Value("Rough\\s+frequency"), 20 * Math.Log10(Value("RMS\\s+amplitude") * Math.Sqrt(2)));
    }
}
