namespace Engine.Core;

/// <summary>Yielded by a routine: resume once this many real (unscaled) seconds have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
