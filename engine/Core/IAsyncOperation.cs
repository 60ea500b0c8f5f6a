namespace Engine.Core;

/// <summary>Work that completes over several frames; a routine that yields one waits until it is done.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>From 0 to 1.</summary>
    float Progress { get; }
}
