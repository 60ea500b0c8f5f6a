namespace Engine.Core;

/// <summary>
/// A clock that moves only when told to. It counts whole 100 ns ticks so that equal advances always
/// add up to the same time, which keeps frame timelines in tests exact.
/// </summary>
public sealed class FakeClock : IClock
{
    private long m_ticks;

    public double Seconds => Interlocked.Read(ref m_ticks) / (double)TimeSpan.TicksPerSecond;

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "a clock only moves forward");
        }

        Interlocked.Add(ref m_ticks, (long)System.Math.Round(seconds * TimeSpan.TicksPerSecond));
    }
}
