/*
 * Sets up SDL's disk driver as a microphone and offers helpers to wait for a recording and to
 * compare it with the tone. The constructor sets the hints and writes Tone to the input file
 * before it chooses the driver. Dispose shuts down the recorder, then the host, and clears the
 * hints so that later SDL users do not inherit them.
 */
using Base;
using Engine.Audio;
using Engine.Core;
using static SDL.SDL3;

namespace Client.Tests.Audio;

/// <summary>An engine whose microphone is SDL's disk driver, fed from its input file a mono tone whose every sample differs.</summary>
internal sealed class DiskMicrophone : IDisposable
{
    public const int Rate = 44100;

    private readonly string m_file = Path.Combine(Path.GetTempPath(), "mic-" + Guid.NewGuid() + ".raw");

    public DiskMicrophone()
    {
        Assert.True((SDL_WasInit(SDL.SDL_InitFlags.SDL_INIT_AUDIO) & SDL.SDL_InitFlags.SDL_INIT_AUDIO) == 0, "SDL audio is still started, so the disk driver cannot be chosen");
        SDL_SetHint(SDL_HINT_AUDIO_FORMAT, "F32");
        SDL_SetHint(SDL_HINT_AUDIO_CHANNELS, "1");
        SDL_SetHint(SDL_HINT_AUDIO_FREQUENCY, "44100");
        SDL_SetHint(SDL_HINT_AUDIO_DISK_TIMESCALE, "4");
        // Four bytes a float, to match the F32 mono format set above.
        var bytes = new byte[Tone.Length * 4];
        Buffer.BlockCopy(Tone, 0, bytes, 0, bytes.Length);
        File.WriteAllBytes(m_file + ".in", bytes);
        SDL_SetHint(SDL_HINT_AUDIO_DISK_INPUT_FILE, m_file + ".in");
        SdlAudioOutput.UseDriver("disk", m_file);
    }

    public HeadlessHost Host { get; } = new();

    /// <summary>
    /// 1000 Hz at 44100 repeats after 441 samples; the slow ramp adds about 11 steps of 16 bits
    /// over that span, so a shifted recording shows. The peak stays below 0.7, within range.
    /// </summary>
    public float[] Tone { get; } = [.. Enumerable.Range(0, Rate * 6).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * 1000 * i / Rate) + (0.2 * i / (Rate * 6))))];

    public static MicRecorder Mic => MicRecorder.Instance;

    public static void WaitFor(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, what + " did not come within 30 s");
            Thread.Sleep(10);
        }
    }

    /// <summary>The tone's first samples as the capture sound holds them.</summary>
    public void AssertIsTone(ReadOnlySpan<byte> pcm16)
    {
        // Compares from the tone's first sample, so a dropped start fails too; the recording may
        // hold at most the tone's six seconds.
        for (var i = 0; i < pcm16.Length / 2; i++)
        {
            Assert.Equal((short)Math.Clamp(MathF.Round(Tone[i] * 32768f), short.MinValue, short.MaxValue), BitConverter.ToInt16(pcm16[(i * 2)..]));
        }
    }

    public void Dispose()
    {
        Mic.Shutdown();
        Host.Dispose();
        SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        SDL_ResetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE);
        SDL_ResetHint(SDL_HINT_AUDIO_DISK_INPUT_FILE);
        SDL_ResetHint(SDL_HINT_AUDIO_FORMAT);
        SDL_ResetHint(SDL_HINT_AUDIO_CHANNELS);
        SDL_ResetHint(SDL_HINT_AUDIO_FREQUENCY);
        SDL_ResetHint(SDL_HINT_AUDIO_DISK_TIMESCALE);
        File.Delete(m_file);
        File.Delete(m_file + ".in");
    }
}
