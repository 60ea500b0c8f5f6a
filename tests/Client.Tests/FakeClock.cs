namespace Client.Tests;

/// <summary>A wall clock that moves only when a test says so; local time is UTC so tests read the same everywhere.</summary>
public sealed class FakeClock : TimeProvider
{
    private DateTimeOffset m_now;

    public FakeClock(DateTimeOffset start) => m_now = start;

    public FakeClock()
        : this(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero))
    {
    }

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => m_now;

    public void Advance(TimeSpan span) => m_now += span;

    public void Set(DateTimeOffset now) => m_now = now;
}
