namespace Engine.Audio;

/// <summary>How many mixer systems and sounds of an engine are alive: made and not yet released.</summary>
public sealed class AudioCounts
{
    private int m_systems;
    private int m_sounds;

    public int Systems => Volatile.Read(ref m_systems);

    public int Sounds => Volatile.Read(ref m_sounds);

    internal void SystemMade() => Interlocked.Increment(ref m_systems);

    internal void SystemReleased() => Interlocked.Decrement(ref m_systems);

    internal void SoundMade() => Interlocked.Increment(ref m_sounds);

    internal void SoundReleased() => Interlocked.Decrement(ref m_sounds);
}
