namespace Engine.Audio;

/// <summary>A mix of channels and child groups with a volume, pause, mute and a chain of effect units.</summary>
public sealed class ChannelGroup
{
    private readonly CoreSystem m_system;
    private readonly List<Dsp> m_dsps = [];
    private float m_volume = 1;
    private bool m_paused;
    private bool m_mute;

    internal ChannelGroup(CoreSystem system, string name, ChannelGroup? parent)
    {
        m_system = system;
        Name = name;
        Parent = parent;
    }

    public string Name { get; }

    public ChannelGroup? Parent { get; }

    internal float[] Buffer { get; set; } = [];

    /// <summary>Something reached the group in the block being mixed.</summary>
    internal bool Active { get; set; }

    internal IReadOnlyList<Dsp> Dsps => m_dsps;

    internal bool IsMuted => m_mute;

    internal float Volume => m_volume;

    /// <summary>Paused itself or through a parent: its channels hold their place.</summary>
    internal bool IsHeld
    {
        get
        {
            for (var group = this; group != null; group = group.Parent)
            {
                if (group.m_paused)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public int SetVolume(float volume) => Set(() => m_volume = float.IsFinite(volume) ? System.Math.Clamp(volume, 0, 16) : 0);

    public int GetVolume(out float volume)
    {
        lock (m_system.Gate)
        {
            volume = m_volume;
            return AudioResult.Ok;
        }
    }

    public int SetPaused(bool paused) => Set(() => m_paused = paused);

    public int GetPaused(out bool paused)
    {
        lock (m_system.Gate)
        {
            paused = m_paused;
            return AudioResult.Ok;
        }
    }

    public int SetMute(bool mute) => Set(() => m_mute = mute);

    /// <summary>Adds a unit to the chain; −1 or 0 is the head, the place nearest the output, which sees the group's final mix.</summary>
    public int AddDsp(int index, Dsp dsp)
    {
        lock (m_system.Gate)
        {
            if (dsp.IsReleased || m_dsps.Contains(dsp))
            {
                return AudioResult.InvalidParam;
            }

            m_dsps.Insert(index < 0 || index > m_dsps.Count ? 0 : index, dsp);
            return AudioResult.Ok;
        }
    }

    public int RemoveDsp(Dsp dsp)
    {
        lock (m_system.Gate)
        {
            return m_dsps.Remove(dsp) ? AudioResult.Ok : AudioResult.InvalidParam;
        }
    }

    public int GetNumDsps(out int count)
    {
        lock (m_system.Gate)
        {
            count = m_dsps.Count;
            return AudioResult.Ok;
        }
    }

    internal void Detach(Dsp dsp) => m_dsps.Remove(dsp);

    private int Set(Action set)
    {
        lock (m_system.Gate)
        {
            set();
            return AudioResult.Ok;
        }
    }
}
