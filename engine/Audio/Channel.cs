using Engine.Math;

namespace Engine.Audio;

/// <summary>
/// One playing voice of a sound on a channel group. Once it has ended every call reports
/// <see cref="AudioResult.InvalidHandle"/>, or <see cref="AudioResult.ChannelStolen"/> when a newer voice took its place.
/// </summary>
public sealed class Channel
{
    private readonly CoreSystem m_system;
    private bool m_paused;
    private bool m_mute;
    private float m_volume = 1;
    private float m_frequency;

    internal Channel(CoreSystem system, Sound sound, ChannelGroup group)
    {
        m_system = system;
        Sound = sound;
        Group = group;
    }

    internal Sound Sound { get; }

    internal ChannelGroup Group { get; }

    /// <summary>Frames into the sound, fractional while resampling.</summary>
    internal double Cursor { get; set; }

    /// <summary>0 while it plays, else the result its calls give.</summary>
    internal int Ended { get; set; }

    /// <summary>A gain the event layer sets: its volume parameter and fades.</summary>
    internal float EventGain { get; set; } = 1;

    /// <summary>A pitch factor the event layer sets.</summary>
    internal float EventPitch { get; set; } = 1;

    /// <summary>A position set while the sound was still loading.</summary>
    internal (uint Position, TimeUnit Unit)? PendingStart { get; set; }

    internal bool Is3D { get; set; }

    internal Vector3 Position3D { get; set; }

    internal float MinDistance { get; set; } = 1;

    internal float MaxDistance { get; set; } = 20;

    internal float Volume => m_volume;

    /// <summary>The playback rate; a stream that is still loading has none until its data arrives.</summary>
    internal float Frequency => m_frequency > 0 ? m_frequency : m_frequency = Sound.Audio?.SampleRate ?? 0;

    internal bool IsPaused => m_paused;

    internal bool IsMuted => m_mute;

    public int IsPlaying(out bool playing)
    {
        lock (m_system.Gate)
        {
            playing = Ended == 0;
            return Ended;
        }
    }

    public int GetPosition(out uint position, TimeUnit unit)
    {
        lock (m_system.Gate)
        {
            var rate = Sound.Audio?.SampleRate ?? 0;
            position = Ended != 0 || rate == 0 ? 0 : unit == TimeUnit.PcmFrames ? (uint)Cursor : (uint)(Cursor * 1000 / rate);
            return Ended;
        }
    }

    public int SetPosition(uint position, TimeUnit unit)
    {
        lock (m_system.Gate)
        {
            if (Ended != 0)
            {
                return Ended;
            }

            if (Sound.Audio is not { } audio)
            {
                // Taken up when the data arrives.
                PendingStart = (position, unit);
                return AudioResult.Ok;
            }

            var frames = unit == TimeUnit.PcmFrames ? position : position * (double)audio.SampleRate / 1000;
            if (frames >= audio.Frames)
            {
                return AudioResult.InvalidParam;
            }

            Cursor = frames;
            return AudioResult.Ok;
        }
    }

    public int GetPaused(out bool paused) => Read(m_paused, out paused);

    public int SetPaused(bool paused) => Write(() => m_paused = paused);

    public int GetMute(out bool mute) => Read(m_mute, out mute);

    public int SetMute(bool mute) => Write(() => m_mute = mute);

    public int GetVolume(out float volume) => Read(m_volume, out volume);

    public int SetVolume(float volume) => Write(() => m_volume = float.IsFinite(volume) ? System.Math.Clamp(volume, 0, 16) : 0);

    public int GetFrequency(out float frequency) => Read(Frequency, out frequency);

    /// <summary>The playback rate in Hz, held to 1/64 and 64 times the sound's own so a bad value neither stalls nor floods the mixer.</summary>
    public int SetFrequency(float frequency)
    {
        if (Sound.Audio is not { } audio)
        {
            return AudioResult.NotReady;
        }

        var own = audio.SampleRate;
        return Write(() => m_frequency = float.IsFinite(frequency) ? System.Math.Clamp(frequency, own / 64f, own * 64f) : own);
    }

    public int Set3DAttributes(Vector3 position) => Write(() =>
    {
        Is3D = true;
        Position3D = position;
    });

    public int Stop()
    {
        lock (m_system.Gate)
        {
            if (Ended != 0)
            {
                return Ended;
            }

            m_system.EndChannel(this, AudioResult.InvalidHandle);
            return AudioResult.Ok;
        }
    }

    private int Read<T>(T field, out T value)
    {
        lock (m_system.Gate)
        {
            value = Ended != 0 ? default! : field;
            return Ended;
        }
    }

    private int Write(Action set)
    {
        lock (m_system.Gate)
        {
            if (Ended == 0)
            {
                set();
            }

            return Ended;
        }
    }
}
