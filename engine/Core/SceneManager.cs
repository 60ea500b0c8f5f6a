namespace Engine.Core;

/// <summary>Scenes by name: registration, single and additive loads, the active scene and load events.</summary>
public static class SceneManager
{
    private static SceneRegistry Registry => EngineContext.Current.Scenes;

    /// <summary>Raised after a scene's objects have run Awake and OnEnable, before their Start.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => Registry.Loaded += value;
        remove => Registry.Loaded -= value;
    }

    /// <summary>Raised after a closed scene's objects have been destroyed.</summary>
    public static event Action<Scene>? SceneUnloaded
    {
        add => Registry.Unloaded += value;
        remove => Registry.Unloaded -= value;
    }

    /// <summary>The scene that new objects go to.</summary>
    public static Scene ActiveScene => Registry.Active;

    /// <summary>Open scenes, not counting the one that holds objects kept across loads.</summary>
    public static int SceneCount => Registry.Open.Count;

    public static Scene GetSceneAt(int index) => Registry.Open[index];

    public static Scene? GetSceneByName(string name) => Registry.Open.Find(s => s.Name == name);

    public static bool SetActiveScene(Scene scene) => Registry.SetActive(scene);

    /// <summary>
    /// Makes a scene loadable by name; <paramref name="build"/> creates its objects. It shadows an earlier registration of
    /// that name until it is unregistered.
    /// </summary>
    public static void Register(string name, Action<Scene> build) => Registry.Register(name, build);

    /// <summary>
    /// Withdraws the registration <paramref name="build"/>: the registration it shadowed opens the name again, and
    /// without one the scene is no longer loadable. Loads asked for before and not yet completed open what is then
    /// registered, or fail, logged.
    /// </summary>
    public static void Unregister(string name, Action<Scene> build) => Registry.Unregister(name, build);

    public static bool IsRegistered(string name) => Registry.IsRegistered(name);

    /// <summary>
    /// Opens a registered scene. Called between frames it completes at once; called during a frame it completes at the
    /// end of that frame, before deferred destroys, so no object is destroyed in the middle of a pass. False (logged)
    /// when no scene has that name.
    /// </summary>
    public static bool LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Registry.Load(name, mode);

    /// <summary>Starts loading a registered scene; null (logged) when no scene has that name.</summary>
    public static SceneOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        Registry.LoadAsync(name, mode);

    /// <summary>
    /// Withdraws a load that has not completed: its scene never opens and the operations after it go on. The
    /// operation completes without a scene. Nothing happens to an operation that is done or is no load.
    /// </summary>
    public static void AbandonLoad(SceneOperation operation) => Registry.Abandon(operation);

    /// <summary>Starts closing an open scene; null (logged) when it is not open or is the last open scene.</summary>
    public static SceneOperation? UnloadSceneAsync(Scene scene) => Registry.UnloadAsync(scene);
}
