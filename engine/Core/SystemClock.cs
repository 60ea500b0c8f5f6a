using System.Diagnostics;

namespace Engine.Core;

/// <summary>The machine's monotonic high-resolution timer.</summary>
public sealed class SystemClock : IClock
{
    public double Seconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
