using Engine.Core;

/// <summary>The scene "Launch", the first one the client opens: one object carrying the launch component.</summary>
public static class LaunchScene
{
    /// <summary>Makes the scene known to the engine the caller runs in.</summary>
    public static void Register() =>
        SceneManager.Register(GameLaunch.LaunchSceneName, _ => new SceneObject("GameLaunch").AddComponent<GameLaunch>());
}
