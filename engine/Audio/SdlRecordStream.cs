/*
 * Pulls microphone samples out of an SDL stream at the pace of the caller, with no thread of its
 * own. Open starts SDL audio, opens the default device and returns a running stream, Read takes
 * what has arrived, and Dispose closes the stream. A successful Open holds one start of SDL's
 * audio subsystem, which Dispose gives back; opening and closing both run under SdlAudioGate.Sync.
 */
using Engine.Core;
using SDL;
using static SDL.SDL3;

namespace Engine.Audio;

/// <summary>SDL's default recording device as mono floats at a chosen rate; SDL converts from the device's own format.</summary>
public sealed unsafe class SdlRecordStream : IPcmInput
{
    private SDL_AudioStream* m_stream;

    private SdlRecordStream(SDL_AudioStream* stream) => m_stream = stream;

    /// <summary>Opens and starts the device; null, with a warning, when SDL audio or the device cannot be had.</summary>
    public static SdlRecordStream? Open(int sampleRate)
    {
        lock (SdlAudioGate.Sync)
        {
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            {
                Log.Warning("Audio: SDL audio could not start for recording: " + SDL_GetError());
                return null;
            }

            var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = sampleRate };
            var stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_RECORDING, &wanted, null, IntPtr.Zero);
            if (stream == null)
            {
                Log.Warning("Audio: the SDL recording device could not be opened: " + SDL_GetError());
                // SDL counts starts of a subsystem, so a failed open has to give back the one made
                // above.
                SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
                return null;
            }

            SDL_ResumeAudioStreamDevice(stream);
            return new SdlRecordStream(stream);
        }
    }

    public int Read(Span<float> into)
    {
        if (m_stream == null)
        {
            return 0;
        }

        int got;
        fixed (float* data = into)
        {
            // SDL counts in bytes, so 400 bytes make 100 floats; its failure value -1 divides to 0
            // and reads as no data.
            got = SDL_GetAudioStreamData(m_stream, (IntPtr)data, into.Length * sizeof(float)) / sizeof(float);
        }

        for (var i = 0; i < got; i++)
        {
            if (!float.IsFinite(into[i]))
            {
                into[i] = 0;
            }
        }

        return System.Math.Max(0, got);
    }

    public void Dispose()
    {
        lock (SdlAudioGate.Sync)
        {
            if (m_stream != null)
            {
                SDL_DestroyAudioStream(m_stream);
                // Clearing the pointer makes a second Dispose do nothing and a later Read return
                // 0.
                m_stream = null;
                SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            }
        }
    }
}
