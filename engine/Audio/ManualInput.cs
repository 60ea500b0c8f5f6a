namespace Engine.Audio;

/// <summary>
/// A recording device its owner feeds: pushed samples wait in a bounded ring until read. Pushing more than the ring
/// holds drops the oldest, as a device whose reader falls behind would.
/// </summary>
public sealed class ManualInput(int capacity = 48000 * 10) : IPcmInput
{
    private readonly float[] m_ring = new float[capacity];
    private readonly Lock m_lock = new();
    private long m_written;
    private long m_read;

    /// <summary>Samples waiting to be read.</summary>
    public int Available
    {
        get
        {
            lock (m_lock)
            {
                return (int)(m_written - m_read);
            }
        }
    }

    public void Push(ReadOnlySpan<float> samples)
    {
        lock (m_lock)
        {
            foreach (var sample in samples)
            {
                m_ring[m_written++ % m_ring.Length] = float.IsFinite(sample) ? sample : 0;
            }

            m_read = System.Math.Max(m_read, m_written - m_ring.Length);
        }
    }

    public int Read(Span<float> into)
    {
        lock (m_lock)
        {
            var count = (int)System.Math.Min(into.Length, m_written - m_read);
            for (var i = 0; i < count; i++)
            {
                into[i] = m_ring[m_read++ % m_ring.Length];
            }

            return count;
        }
    }

    public void Dispose()
    {
    }
}
