using Engine.Core;
using SDL;
using static SDL.SDL3;

namespace Engine.Audio;

/// <summary>
/// The device through SDL: a mixer thread keeps the playback stream a few DSP buffers ahead of the device. SDL's
/// driver is chosen as SDL chooses (SDL_AUDIO_DRIVER; "disk" writes a file, "dummy" discards).
/// </summary>
public sealed unsafe class SdlAudioOutput(OutputType reportedType = OutputType.Sdl) : AudioOutput
{
    private SDL_AudioStream* m_stream;
    private Thread? m_thread;
    private volatile bool m_running;
    private AudioDriverInfo[] m_drivers = [];
    private bool m_sdlStarted;

    public override OutputType Type => reportedType;

    public override IReadOnlyList<AudioDriverInfo> Drivers => m_drivers.Length > 0 ? m_drivers : base.Drivers;

    /// <summary>
    /// Chooses SDL's audio driver for devices opened from now on (null leaves SDL's own choice); with the "disk"
    /// driver, <paramref name="diskFile"/> receives the raw samples in the device's format.
    /// </summary>
    public static void UseDriver(string? driver, string? diskFile)
    {
        lock (SdlAudioGate.Sync)
        {
            if (driver != null)
            {
                SDL_SetHint(SDL_HINT_AUDIO_DRIVER, driver);
            }

            if (diskFile != null)
            {
                SDL_SetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE, diskFile);
            }
        }
    }

    /// <summary>The device's rate and channels before the mixer starts; the pre-init hook reads them.</summary>
    internal bool Probe()
    {
        lock (SdlAudioGate.Sync)
        {
            return ProbeLocked();
        }
    }

    private bool ProbeLocked()
    {
        if (m_sdlStarted)
        {
            return true;
        }

        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            Log.Warning("Audio: SDL audio could not start: " + SDL_GetError());
            return false;
        }

        m_sdlStarted = true;

        SDL_AudioSpec device;
        int frames;
        if (SDL_GetAudioDeviceFormat(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &device, &frames))
        {
            m_drivers = [new AudioDriverInfo(SDL_GetCurrentAudioDriver() ?? "sdl", device.freq, device.channels == 1 ? SpeakerMode.Mono : SpeakerMode.Stereo, device.channels)];
        }

        return true;
    }

    internal override bool Start(CoreSystem system)
    {
        lock (SdlAudioGate.Sync)
        {
            if (!ProbeLocked())
            {
                return false;
            }

            var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = system.SampleRate };
            m_stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &wanted, null, IntPtr.Zero);
            if (m_stream == null)
            {
                Log.Warning("Audio: the SDL playback device could not be opened: " + SDL_GetError());
                QuitSdl();
                m_drivers = [];
                return false;
            }
        }

        SDL_ResumeAudioStreamDevice(m_stream);
        m_running = true;
        m_thread = new Thread(() => Run(system)) { IsBackground = true, Name = "audio mixer" };
        m_thread.Start();
        return true;
    }

    /// <summary>Ends the stream and SDL's audio, which a probe alone also started.</summary>
    internal override void Stop()
    {
        if (m_stream != null)
        {
            m_running = false;
            m_thread?.Join(2000);
            m_thread = null;
        }

        lock (SdlAudioGate.Sync)
        {
            if (m_stream != null)
            {
                SDL_FlushAudioStream(m_stream);
                SDL_DestroyAudioStream(m_stream);
                m_stream = null;
            }

            QuitSdl();
        }
    }

    private void QuitSdl()
    {
        if (m_sdlStarted)
        {
            m_sdlStarted = false;
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        }
    }

    private void Run(CoreSystem system)
    {
        var block = new float[system.DspBufferLength * 2];
        var ahead = system.DspBufferLength * system.DspBufferCount * 2 * sizeof(float);
        while (m_running)
        {
            if (SDL_GetAudioStreamQueued(m_stream) >= ahead)
            {
                Thread.Sleep(1);
                continue;
            }

            system.Mix(block, system.DspBufferLength);
            fixed (float* data = block)
            {
                SDL_PutAudioStreamData(m_stream, (IntPtr)data, block.Length * sizeof(float));
            }
        }
    }
}
