namespace Engine.Core;

/// <summary>
/// Everything one running engine owns: time, scenes and objects, dispatch lists, routines, the main-thread queue,
/// application flags, folders, stored settings, the log's subscribers and the per-engine services of code built on
/// the engine. The static facades (<see cref="Time"/>, <see cref="SceneManager"/>, <see cref="Application"/>,
/// <see cref="Log"/>, ...) read the context of the calling flow: the one entered by the host created on it (it flows
/// into threads and tasks started from there), else the process default. So each test that makes its own
/// <see cref="HeadlessHost"/> gets a fresh engine and parallel tests never share state.
/// </summary>
public sealed class EngineContext
{
    private static readonly AsyncLocal<EngineContext?> s_flow = new();
    private static EngineContext? s_default;
    private static readonly object s_defaultGate = new();

    // How many service types have been given a place; a numbering of types shared by every engine.
    private static int s_serviceTypeCount;

    private readonly object m_settingsGate = new();
    private readonly object m_servicesGate = new();
    private ServiceSlot?[] m_services = new ServiceSlot?[32];
    private readonly List<object> m_made = [];
    private SettingsStore? m_settings;
    private int m_lastInstanceId;

    internal EngineContext(FolderSet folders, IClock clock)
    {
        Folders = folders;
        Timing = new TimeState(clock);
        Scenes = new SceneRegistry(this);
        MainThreadId = Environment.CurrentManagedThreadId;
        LayerNames[0] = Layers.DefaultName;
    }

    /// <summary>The engine the calling code runs in.</summary>
    public static EngineContext Current => s_flow.Value ?? Default;

    public FolderSet Folders { get; }

    internal static EngineContext? Flowing => s_flow.Value;

    internal TimeState Timing { get; }

    internal SceneRegistry Scenes { get; }

    internal BehaviourList Updates { get; } = new(LifeEvent.Update);

    internal BehaviourList LateUpdates { get; } = new(LifeEvent.LateUpdate);

    internal BehaviourList FixedUpdates { get; } = new(LifeEvent.FixedUpdate);

    internal List<Behaviour> PendingStarts { get; } = [];

    internal RoutineScheduler Routines { get; } = new();

    internal List<EngineObject> PendingDestroys { get; } = [];

    internal ActionQueue Queue { get; } = new();

    /// <summary>Engine services that run once per frame right after LateUpdate (the audio runtime), in the order they joined.</summary>
    internal List<Action> AfterLateUpdate { get; } = [];

    /// <summary>Engine services that close when the engine shuts down, after every object is destroyed.</summary>
    internal List<Action> OnShutdown { get; } = [];

    internal ApplicationState App { get; } = new();

    internal LogSinks Logging { get; } = new();

    internal string[] LayerNames { get; } = Enumerable.Repeat(string.Empty, Layers.Count).ToArray();

    internal int MainThreadId { get; }

    internal bool InFrame { get; set; }

    /// <summary>Runs each frame right after Update, for the engine's own per-frame services (tweens).</summary>
    internal event Action? AfterUpdate;

    internal bool InEndOfFrame { get; set; }

    /// <summary>Loaded from the writable folder on first use.</summary>
    internal SettingsStore Settings
    {
        get
        {
            lock (m_settingsGate)
            {
                return m_settings ??= new SettingsStore(Folders.WritableFolder);
            }
        }
    }

    internal bool HasSettings
    {
        get
        {
            lock (m_settingsGate)
            {
                return m_settings is not null;
            }
        }
    }

    private static EngineContext Default
    {
        get
        {
            lock (s_defaultGate)
            {
                return s_default ??= new EngineContext(FolderSet.FromEnvironment(), new SystemClock());
            }
        }
    }

    internal static void Enter(EngineContext? context) => s_flow.Value = context;

    /// <summary>
    /// This engine's service of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use (once,
    /// even when threads race for it) and kept as long as the engine. The static facades of code built on the engine
    /// keep their per-engine state here. A service that is <see cref="IDisposable"/> is disposed with the engine.
    /// </summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        // Services are asked for on every call of the facades built on them, so each type has a fixed place.
        var place = ServiceType<T>.Place;
        var services = Volatile.Read(ref m_services);
        var slot = place < services.Length ? services[place] : null;
        return (T)(slot ?? SlotAt(place)).GetOrCreate(create, this);
    }

    /// <summary>Disposes the services that are disposable, the last made first; one that fails is logged and the others still go.</summary>
    internal void Dispose()
    {
        object[] made;
        lock (m_made)
        {
            made = [.. m_made];
            m_made.Clear();
        }

        for (var i = made.Length - 1; i >= 0; i--)
        {
            try
            {
                (made[i] as IDisposable)?.Dispose();
            }
            catch (Exception exception)
            {
                Log.Exception(exception);
            }
        }
    }

    private ServiceSlot SlotAt(int place)
    {
        lock (m_servicesGate)
        {
            var services = m_services;
            if (place >= services.Length)
            {
                var grown = new ServiceSlot?[System.Math.Max(place + 1, services.Length * 2)];
                services.CopyTo(grown, 0);
                services = grown;
            }

            var slot = services[place] ??= new ServiceSlot();
            Volatile.Write(ref m_services, services);
            return slot;
        }
    }

    internal void Keep(object service)
    {
        lock (m_made)
        {
            m_made.Add(service);
        }
    }

    /// <summary>Makes this the engine of code that runs outside any flow (callbacks from native threads).</summary>
    internal void MakeProcessDefault()
    {
        lock (s_defaultGate)
        {
            s_default = this;
        }
    }

    internal void RunAfterUpdate() => AfterUpdate?.Invoke();

    internal int NextInstanceId() => Interlocked.Increment(ref m_lastInstanceId);

    internal void QueueDestroy(EngineObject obj) => PendingDestroys.Add(obj);

    /// <summary>Runs Start for every behaviour waiting for it, including ones that become ready during this call.</summary>
    internal void RunPendingStarts()
    {
        var pending = PendingStarts;
        for (var i = 0; i < pending.Count; i++)
        {
            pending[i].RunStart();
        }

        pending.Clear();
    }

    /// <summary>Destroys what Destroy queued, including what the destroy handlers queue meanwhile.</summary>
    internal void RunPendingDestroys()
    {
        var pending = PendingDestroys;
        for (var i = 0; i < pending.Count; i++)
        {
            var obj = pending[i];
            if (obj.State == ObjectState.DestroyQueued)
            {
                obj.DestroyNow();
            }
        }

        pending.Clear();
    }

    /// <summary>Every behaviour that has woken and is not destroyed, scene by scene, depth first.</summary>
    internal List<Behaviour> AwakeBehaviours()
    {
        var objects = new List<SceneObject>();
        foreach (var scene in Scenes.AllScenes())
        {
            foreach (var root in scene.Roots)
            {
                SceneObject.CollectHierarchy(root, objects);
            }
        }

        var behaviours = new List<Behaviour>();
        foreach (var obj in objects)
        {
            foreach (var component in obj.Components)
            {
                if (component is Behaviour { IsAwoken: true, IsAlive: true } behaviour)
                {
                    behaviours.Add(behaviour);
                }
            }
        }

        return behaviours;
    }

    private static class ServiceType<T>
    {
        public static readonly int Place = Interlocked.Increment(ref s_serviceTypeCount) - 1;
    }
}
