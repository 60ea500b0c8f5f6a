namespace Engine.Core;

/// <summary>The scenes of one engine: registered builders, open scenes, the kept-objects scene and pending loads.</summary>
internal sealed class SceneRegistry
{
    public const string UntitledName = "Untitled";
    public const string PersistentName = "DontDestroyOnLoad";

    private readonly EngineContext m_context;
    // Per name the registrations in the order they were made; the last one opens. A bundle's scene shadows the app's
    // own scene of that name only while the bundle is open.
    private readonly Dictionary<string, List<Action<Scene>>> m_builders = new(StringComparer.Ordinal);
    private readonly List<(string Name, LoadSceneMode Mode)> m_deferredLoads = [];
    private readonly List<SceneOperation> m_operations = [];
    private readonly List<SceneObject> m_keptWhileBuilding = [];
    private Scene? m_building;
    private int m_nextHandle = 1;

    public SceneRegistry(EngineContext context)
    {
        m_context = context;
        Persistent = new Scene(PersistentName, m_nextHandle++) { IsLoaded = true };
        Active = new Scene(UntitledName, m_nextHandle++) { IsLoaded = true };
        Open.Add(Active);
    }

    public event Action<Scene, LoadSceneMode>? Loaded;

    public event Action<Scene>? Unloaded;

    public List<Scene> Open { get; } = [];

    public Scene Active { get; private set; }

    public Scene Persistent { get; }

    public Scene CreationTarget => m_building ?? Active;

    public void Register(string name, Action<Scene> build)
    {
        lock (m_builders)
        {
            if (!m_builders.TryGetValue(name, out var builds))
            {
                builds = [];
                m_builders.Add(name, builds);
            }

            builds.Remove(build);
            builds.Add(build);
        }
    }

    /// <summary>Forgets the registration <paramref name="build"/>; the one made before it under that name opens again.</summary>
    public void Unregister(string name, Action<Scene> build)
    {
        lock (m_builders)
        {
            if (m_builders.TryGetValue(name, out var builds) && builds.Remove(build) && builds.Count == 0)
            {
                m_builders.Remove(name);
            }
        }
    }

    public bool IsRegistered(string name)
    {
        lock (m_builders)
        {
            return m_builders.ContainsKey(name);
        }
    }

    public bool SetActive(Scene scene)
    {
        if (!Open.Contains(scene))
        {
            Log.Error($"SetActiveScene: scene \"{scene.Name}\" is not open");
            return false;
        }

        Active = scene;
        return true;
    }

    public bool Load(string name, LoadSceneMode mode)
    {
        if (!IsKnown(name))
        {
            return false;
        }

        if (m_context.InFrame)
        {
            m_deferredLoads.Add((name, mode));
        }
        else
        {
            OpenScene(name, mode);
        }

        return true;
    }

    public SceneOperation? LoadAsync(string name, LoadSceneMode mode)
    {
        if (!IsKnown(name))
        {
            return null;
        }

        var operation = new SceneOperation(name, mode, null);
        m_operations.Add(operation);
        return operation;
    }

    public void Abandon(SceneOperation operation)
    {
        if (operation.IsDone || operation.UnloadTarget != null || !m_operations.Remove(operation))
        {
            return;
        }

        operation.Complete();
    }

    public SceneOperation? UnloadAsync(Scene scene)
    {
        if (!Open.Contains(scene))
        {
            Log.Error($"UnloadSceneAsync: scene \"{scene.Name}\" is not open");
            return null;
        }

        if (Open.Count == 1)
        {
            Log.Error($"UnloadSceneAsync: \"{scene.Name}\" is the last open scene and stays open");
            return null;
        }

        var operation = new SceneOperation(scene.Name, LoadSceneMode.Additive, scene);
        m_operations.Add(operation);
        return operation;
    }

    /// <summary>Moves the first pending operation on by one frame (start of frame).</summary>
    public void AdvanceOperations()
    {
        if (m_operations.Count == 0)
        {
            return;
        }

        var operation = m_operations[0];
        if (operation.UnloadTarget is { } target)
        {
            m_operations.RemoveAt(0);
            if (target.IsLoaded && Open.Count > 1)
            {
                Close(target);
            }

            operation.Complete();
            return;
        }

        if (!operation.ReachedReady)
        {
            operation.ReachedReady = true;
            operation.Progress = 0.9f;
        }

        if (operation.AllowSceneActivation)
        {
            m_operations.RemoveAt(0);
            operation.Scene = OpenScene(operation.SceneName, operation.Mode);
            operation.Complete();
        }
    }

    /// <summary>Completes the synchronous loads asked for during this frame (end of frame).</summary>
    public void ApplyDeferredLoads()
    {
        for (var i = 0; i < m_deferredLoads.Count; i++)
        {
            var (name, mode) = m_deferredLoads[i];
            OpenScene(name, mode);
        }

        m_deferredLoads.Clear();
    }

    public void MakePersistent(SceneObject root)
    {
        if (root.Scene == Persistent || root.State >= ObjectState.Destroying)
        {
            return;
        }

        // Its life events waited for the scene being built; they still come when that scene is done.
        if (root.Scene.IsLoading)
        {
            m_keptWhileBuilding.Add(root);
        }

        root.Scene.Roots.Remove(root);
        Persistent.Roots.Add(root);
        root.Transform.SetScene(Persistent);
    }

    public SceneObject? FindObject(string name)
    {
        if (name.Contains('/'))
        {
            return FindByPath(name);
        }

        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.Roots)
            {
                var found = FindActive(root, name);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Open scenes, then the kept-objects scene.</summary>
    public IEnumerable<Scene> AllScenes()
    {
        foreach (var scene in Open)
        {
            yield return scene;
        }

        yield return Persistent;
    }

    private bool IsKnown(string name)
    {
        if (IsRegistered(name))
        {
            return true;
        }

        Log.Error($"Scene \"{name}\" cannot be loaded: no scene of that name is registered");
        return false;
    }

    /// <summary>Null (logged), leaving the open scenes alone, when the scene was unregistered since the load was asked for.</summary>
    private Scene? OpenScene(string name, LoadSceneMode mode)
    {
        Action<Scene>? build = null;
        lock (m_builders)
        {
            if (m_builders.TryGetValue(name, out var builds))
            {
                build = builds[^1];
            }
        }

        if (build == null)
        {
            Log.Error($"Scene \"{name}\" cannot be loaded: it was unregistered before its load completed");
            return null;
        }

        var scene = new Scene(name, m_nextHandle++) { IsLoading = true };
        var previous = mode == LoadSceneMode.Single ? Open.ToArray() : [];
        Open.Add(scene);
        if (mode == LoadSceneMode.Single)
        {
            // New objects made by destroy handlers of the closing scenes land in the new scene.
            Active = scene;
        }

        foreach (var old in previous)
        {
            Close(old);
        }

        m_building = scene;
        try
        {
            build(scene);
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
        }
        finally
        {
            m_building = null;
        }

        scene.IsLoading = false;
        scene.IsLoaded = true;
        foreach (var root in scene.Roots.ToArray())
        {
            if (root.Scene == scene)
            {
                root.SyncHierarchy();
            }
        }

        var kept = m_keptWhileBuilding.ToArray();
        m_keptWhileBuilding.Clear();
        foreach (var root in kept)
        {
            root.SyncHierarchy();
        }

        try
        {
            Loaded?.Invoke(scene, mode);
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
        }

        return scene;
    }

    private void Close(Scene scene)
    {
        Open.Remove(scene);
        if (Active == scene && Open.Count > 0)
        {
            Active = Open[0];
        }

        foreach (var root in scene.Roots.ToArray())
        {
            if (root.State < ObjectState.Destroying)
            {
                root.DestroyNow();
            }
        }

        scene.IsLoaded = false;
        try
        {
            Unloaded?.Invoke(scene);
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
        }
    }

    private SceneObject? FindByPath(string path)
    {
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        var rest = slash < 0 ? string.Empty : trimmed[(slash + 1)..];
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.Roots)
            {
                if (root.Name != rootName)
                {
                    continue;
                }

                var found = rest.Length == 0 ? root.Transform : root.Transform.Find(rest);
                if (found is not null && found.SceneObject.ActiveInHierarchy)
                {
                    return found.SceneObject;
                }
            }
        }

        return null;
    }

    private static SceneObject? FindActive(SceneObject obj, string name)
    {
        if (!obj.ActiveSelf)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var found = FindActive(transform.GetChild(i).SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
