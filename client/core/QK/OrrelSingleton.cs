using Engine.Core;

namespace QK.Core;

/// <summary>
/// The base library's component singleton: its instance is a component on a persistent scene object
/// named after T, created on first use, so that it receives the engine's per-frame and quit events.
/// Nothing is created once the application quits. Main thread only, since it makes scene objects.
/// </summary>
public abstract class OrrelSingleton<T> : Behaviour where T : OrrelSingleton<T>, new()
{
    private static bool _appQuitting;
    private static T? _instance;

    /// <summary>The live instance, created when missing; null (or a destroyed one) once quitting.</summary>
    public static T? Instance
    {
        get
        {
            if ((_instance == null || !_instance.IsAlive) && !_appQuitting && !Application.IsQuitting)
            {
                if (!MainThreadQueue.IsMainThread)
                {
                    Base.Debugger.LogError(typeof(T).Name + " can only be created on the main thread");
                    return _instance;
                }

                var holder = new SceneObject(typeof(T).Name);
                _instance = holder.AddComponent<T>();
                SceneObject.DontDestroyOnLoad(holder);
            }

            return _instance;
        }
    }

    public static T? GetInstance() => Instance;

    /// <summary>Destroys the instance's scene object; the next use after the end of the frame makes a new one.</summary>
    public static void Release()
    {
        if (_instance != null && _instance.IsAlive)
        {
            Destroy(_instance.SceneObject);
        }
    }

    /// <summary>Forgets the instance and the quit mark; for tests, which share the one process.</summary>
    internal static void ResetInstance()
    {
        _instance = null;
        _appQuitting = false;
    }

    /// <summary>From the quit on, no new instance is made; subclasses that override this must chain to it.</summary>
    protected override void OnApplicationQuit() => _appQuitting = true;
}
