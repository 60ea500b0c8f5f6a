/*
 * Captures the default recording device into the sample array of a DecodedAudio. Start opens the
 * device in the target's rate and channel count and launches Run, which polls the SDL stream and
 * copies samples in until Stop is called or a buffer that does not loop is full. m_running carries
 * the stop signal and m_position the progress between that thread and the callers. Stop must
 * follow even when recording ended by itself, because it is what closes the device. CountDevices
 * and DeviceFormat start SDL audio just for their query.
 */
using Engine.Core;
using SDL;
using static SDL.SDL3;

namespace Engine.Audio;

/// <summary>
/// Records SDL's default recording device into a sound's buffer on a thread of its own: floats at the sound's rate
/// and channel count, from the start of the buffer, wrapping round when it loops and stopping at its end otherwise.
/// </summary>
internal sealed unsafe class SdlRecorder
{
    private readonly DecodedAudio m_target;
    private readonly bool m_loop;
    private SDL_AudioStream* m_stream;
    private Thread? m_thread;
    private volatile bool m_running;
    /// <summary>
    /// Samples, not frames, written since the start, and not wrapped when the buffer loops.
    /// Position turns it into a frame: in a stereo buffer of 48000 frames, 100000 samples are 50000
    /// frames, which gives 2000.
    /// </summary>
    private long m_position;

    private SdlRecorder(DecodedAudio target, bool loop)
    {
        m_target = target;
        m_loop = loop;
    }

    /// <summary>
    /// Turns false on Stop, and also when Run reaches the end of a buffer that does not loop.
    /// </summary>
    public bool IsRecording => m_running;

    /// <summary>Frames written so far, within the buffer.</summary>
    public uint Position => (uint)(Interlocked.Read(ref m_position) / m_target.Channels % System.Math.Max(1, m_target.Frames));

    /// <summary>SDL's recording devices; 0 when SDL audio cannot start.</summary>
    public static int CountDevices()
    {
        lock (SdlAudioGate.Sync)
        {
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            {
                Log.Warning("Audio: SDL audio could not start to list recording devices: " + SDL_GetError());
                return 0;
            }

            int count;
            var ids = SDL_GetAudioRecordingDevices(&count);
            // The caller owns the id array and must free it; afterwards the pointer is just
            // compared with null, not read.
            SDL_free(ids);
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return ids == null ? 0 : count;
        }
    }

    /// <summary>The rate and channel count of the default recording device.</summary>
    public static bool DeviceFormat(out int rate, out int channels)
    {
        lock (SdlAudioGate.Sync)
        {
            // Set first, so that a false return leaves both values at 0.
            rate = channels = 0;
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            {
                return false;
            }

            SDL_AudioSpec spec;
            int frames;
            var known = SDL_GetAudioDeviceFormat(SDL_AUDIO_DEVICE_DEFAULT_RECORDING, &spec, &frames);
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            if (!known || spec.freq <= 0 || spec.channels is < 1 or > 8)
            {
                return false;
            }

            rate = spec.freq;
            channels = spec.channels;
            return true;
        }
    }

    public static SdlRecorder? Start(DecodedAudio target, bool loop)
    {
        var recorder = new SdlRecorder(target, loop);
        lock (SdlAudioGate.Sync)
        {
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            {
                Log.Warning("Audio: SDL audio could not start for recording: " + SDL_GetError());
                return null;
            }

            // Asking SDL for the target's own layout leaves conversion and resampling to it, so
            // Run can copy samples one to one.
            var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = target.Channels, freq = target.SampleRate };
            recorder.m_stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_RECORDING, &wanted, null, IntPtr.Zero);
            if (recorder.m_stream == null)
            {
                Log.Warning("Audio: the SDL recording device could not be opened: " + SDL_GetError());
                SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
                return null;
            }
        }

        SDL_ResumeAudioStreamDevice(recorder.m_stream);
        // Must be set before the thread starts, or Run could find it false and leave at once.
        recorder.m_running = true;
        recorder.m_thread = new Thread(recorder.Run) { IsBackground = true, Name = "audio recording" };
        recorder.m_thread.Start();
        return recorder;
    }

    public void Stop()
    {
        // Tests the stream rather than m_running, since a full buffer clears that flag while the
        // device is still open.
        if (m_stream == null)
        {
            return;
        }

        m_running = false;
        // Gives Run up to two seconds to leave the stream before it is destroyed, and waits
        // outside the gate so that other audio calls are not held up meanwhile.
        m_thread?.Join(2000);
        lock (SdlAudioGate.Sync)
        {
            SDL_DestroyAudioStream(m_stream);
            m_stream = null;
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        }
    }

    private void Run()
    {
        var chunk = new float[1024 * m_target.Channels];
        var samples = m_target.Samples;
        while (m_running)
        {
            int got;
            fixed (float* data = chunk)
            {
                got = SDL_GetAudioStreamData(m_stream, (IntPtr)data, chunk.Length * sizeof(float)) / sizeof(float);
            }

            // Nothing has arrived yet, or the call failed; a short sleep keeps the loop from
            // spinning.
            if (got <= 0)
            {
                Thread.Sleep(1);
                continue;
            }

            for (var i = 0; i < got; i++)
            {
                var at = Interlocked.Read(ref m_position);
                // With 10 samples in the buffer, position 10 goes on at index 0 when looping;
                // otherwise recording ends and the rest of the chunk is dropped.
                if (at >= samples.Length && !m_loop)
                {
                    m_running = false;
                    break;
                }

                samples[at % samples.Length] = float.IsFinite(chunk[i]) ? chunk[i] : 0;
                // Raised after the sample is stored, so the count does not run ahead of the data;
                // Interlocked lets Position read the 64-bit value whole from another thread.
                Interlocked.Increment(ref m_position);
            }
        }
    }
}
