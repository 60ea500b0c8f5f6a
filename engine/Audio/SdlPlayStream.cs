using Engine.Core;
using SDL;
using static SDL.SDL3;

namespace Engine.Audio;

/// <summary>SDL's default playback device fed mono floats at a chosen rate by its owner, who decides the pace.</summary>
public sealed unsafe class SdlPlayStream : IDisposable
{
    private SDL_AudioStream* m_stream;

    private SdlPlayStream(SDL_AudioStream* stream) => m_stream = stream;

    /// <summary>Opens and starts the device; null, with a warning, when SDL audio or the device cannot be had.</summary>
    public static SdlPlayStream? Open(int sampleRate)
    {
        lock (SdlAudioGate.Sync)
        {
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            {
                Log.Warning("Audio: SDL audio could not start for playback: " + SDL_GetError());
                return null;
            }

            var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = sampleRate };
            var stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &wanted, null, IntPtr.Zero);
            if (stream == null)
            {
                Log.Warning("Audio: the SDL playback device could not be opened: " + SDL_GetError());
                SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
                return null;
            }

            SDL_ResumeAudioStreamDevice(stream);
            return new SdlPlayStream(stream);
        }
    }

    /// <summary>Bytes queued and not yet taken by the device.</summary>
    public int Queued => m_stream == null ? 0 : SDL_GetAudioStreamQueued(m_stream);

    public void Write(ReadOnlySpan<float> samples)
    {
        if (m_stream == null)
        {
            return;
        }

        fixed (float* data = samples)
        {
            SDL_PutAudioStreamData(m_stream, (IntPtr)data, samples.Length * sizeof(float));
        }
    }

    /// <summary>Plays out what is queued and closes the device.</summary>
    public void Dispose()
    {
        lock (SdlAudioGate.Sync)
        {
            if (m_stream != null)
            {
                SDL_FlushAudioStream(m_stream);
                SDL_DestroyAudioStream(m_stream);
                m_stream = null;
                SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            }
        }
    }
}
