namespace Engine.Core;

/// <summary>
/// An asynchronous scene load or unload. A load reaches <see cref="Progress"/> 0.9 one frame after it was started;
/// it then completes in that frame, or, with <see cref="AllowSceneActivation"/> false, waits at 0.9 until allowed
/// and completes in the next frame. Operations run one after another in the order they were started.
/// </summary>
public sealed class SceneOperation : AsyncOperation<SceneOperation>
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

    /// <summary>The opened scene once a load is done.</summary>
    public Scene? Scene { get; internal set; }

    internal Scene? UnloadTarget { get; }

    internal bool ReachedReady { get; set; }

    internal void Complete() => Finish();
}
