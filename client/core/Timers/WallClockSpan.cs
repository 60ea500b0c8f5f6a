namespace Base;

/// <summary>
/// Seconds as the timers count them: single-precision seconds times 10,000,000, truncated to
/// 100-ns ticks. Due times saturate at the ends of the calendar, so a huge or invalid delay handed
/// in by Lua means "never" (or "now") instead of an overflow.
/// </summary>
internal static class WallClockSpan
{
    public static TimeSpan FromSeconds(float seconds)
    {
        var ticks = seconds * 10_000_000f;
        if (float.IsNaN(ticks))
        {
            return TimeSpan.Zero;
        }

        if (ticks >= long.MaxValue)
        {
            return TimeSpan.MaxValue;
        }

        return ticks <= long.MinValue ? TimeSpan.MinValue : TimeSpan.FromTicks((long)ticks);
    }

    public static DateTime Add(DateTime time, TimeSpan span)
    {
        var ticks = time.Ticks;
        if (span.Ticks > DateTime.MaxValue.Ticks - ticks)
        {
            return DateTime.MaxValue;
        }

        return ticks + span.Ticks < 0 ? DateTime.MinValue : time + span;
    }
}
