using Engine.Core;
using SDL;
using static SDL.SDL3;

namespace Engine.Audio;

/// <summary>
/// Records SDL's default recording device into a sound's buffer on a thread of its own: mono floats at the sound's
/// rate, from the start of the buffer, wrapping round when it loops and stopping at its end otherwise.
/// </summary>
internal sealed unsafe class SdlRecorder
{
    private readonly DecodedAudio m_target;
    private readonly bool m_loop;
    private SDL_AudioStream* m_stream;
    private Thread? m_thread;
    private volatile bool m_running;
    private long m_position;

    private SdlRecorder(DecodedAudio target, bool loop)
    {
        m_target = target;
        m_loop = loop;
    }

    public bool IsRecording => m_running;

    /// <summary>Frames written so far, within the buffer.</summary>
    public uint Position => (uint)(Interlocked.Read(ref m_position) % System.Math.Max(1, m_target.Frames));

    public static SdlRecorder? Start(DecodedAudio target, bool loop)
    {
        if (target.Channels != 1)
        {
            Log.Warning("Audio: recording needs a one-channel sound");
            return null;
        }

        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            Log.Warning("Audio: SDL audio could not start for recording: " + SDL_GetError());
            return null;
        }

        var recorder = new SdlRecorder(target, loop);
        var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = target.SampleRate };
        recorder.m_stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_RECORDING, &wanted, null, IntPtr.Zero);
        if (recorder.m_stream == null)
        {
            Log.Warning("Audio: the SDL recording device could not be opened: " + SDL_GetError());
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return null;
        }

        SDL_ResumeAudioStreamDevice(recorder.m_stream);
        recorder.m_running = true;
        recorder.m_thread = new Thread(recorder.Run) { IsBackground = true, Name = "audio recording" };
        recorder.m_thread.Start();
        return recorder;
    }

    public void Stop()
    {
        if (m_stream == null)
        {
            return;
        }

        m_running = false;
        m_thread?.Join(2000);
        SDL_DestroyAudioStream(m_stream);
        m_stream = null;
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }

    private void Run()
    {
        var chunk = new float[1024];
        var samples = m_target.Samples;
        while (m_running)
        {
            int got;
            fixed (float* data = chunk)
            {
                got = SDL_GetAudioStreamData(m_stream, (IntPtr)data, chunk.Length * sizeof(float)) / sizeof(float);
            }

            if (got <= 0)
            {
                Thread.Sleep(1);
                continue;
            }

            for (var i = 0; i < got; i++)
            {
                var at = Interlocked.Read(ref m_position);
                if (at >= samples.Length && !m_loop)
                {
                    m_running = false;
                    break;
                }

                samples[at % samples.Length] = float.IsFinite(chunk[i]) ? chunk[i] : 0;
                Interlocked.Increment(ref m_position);
            }
        }
    }
}
