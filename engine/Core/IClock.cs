namespace Engine.Core;

/// <summary>A monotonic source of seconds; the host reads it once per frame.</summary>
public interface IClock
{
    double Seconds { get; }
}
