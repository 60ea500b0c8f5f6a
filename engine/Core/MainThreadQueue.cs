namespace Engine.Core;

/// <summary>Hands work from any thread to the main thread; the frame loop drains it once per frame.</summary>
public static class MainThreadQueue
{
    public static void Post(Action action) => EngineContext.Current.Queue.Post(action);

    /// <summary>True on the thread that created the running host.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == EngineContext.Current.MainThreadId;
}
