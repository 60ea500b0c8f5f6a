namespace Engine.Core;

/// <summary>
/// An asynchronous scene load or unload. A load reaches <see cref="Progress"/> 0.9 one frame after it was started;
/// it then completes in that frame, or, with <see cref="AllowSceneActivation"/> false, waits at 0.9 until allowed
/// and completes in the next frame. Operations run one after another in the order they were started.
/// </summary>
public sealed class SceneOperation : IAsyncOperation
{
    internal SceneOperation(string sceneName, LoadSceneMode mode, Scene? unloadTarget)
    {
        SceneName = sceneName;
        Mode = mode;
        UnloadTarget = unloadTarget;
    }

    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; private set; }

    public float Progress { get; internal set; }

    /// <summary>The opened scene once a load is done.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Raised on the main thread when the operation is done.</summary>
    public event Action<SceneOperation>? Completed;

    internal Scene? UnloadTarget { get; }

    internal bool ReachedReady { get; set; }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
        }
    }
}
