using Engine.Core;

namespace QK.Core;

/// <summary>
/// The base library's component singleton: its instance is a component on a persistent scene object
/// named after T, created on first use, so that it receives the engine's per-frame and quit events.
/// Each engine has its own; nothing is created once the application quits. Main thread only, since
/// it makes scene objects.
/// </summary>
public abstract class OrrelSingleton<T> : Behaviour where T : OrrelSingleton<T>, new()
{
    private static Slot Here => EngineContext.Current.GetOrAdd(static () => new Slot());

    /// <summary>The live instance, created when missing; null (or a destroyed one) once quitting.</summary>
    public static T? Instance
    {
        get
        {
            var here = Here;
            if ((here._instance == null || !here._instance.IsAlive) && !here._appQuitting && !Application.IsQuitting)
            {
                if (!MainThreadQueue.IsMainThread)
                {
                    Base.Debugger.LogError(typeof(T).Name + " can only be created on the main thread");
                    return here._instance;
                }

                var holder = new SceneObject(typeof(T).Name);
                here._instance = holder.AddComponent<T>();
                SceneObject.DontDestroyOnLoad(holder);
            }

            return here._instance;
        }
    }

    public static T? GetInstance() => Instance;

    /// <summary>Destroys the instance's scene object; the next use after the end of the frame makes a new one.</summary>
    public static void Release()
    {
        var instance = Here._instance;
        if (instance != null && instance.IsAlive)
        {
            Destroy(instance.SceneObject);
        }
    }

    /// <summary>From the quit on, no new instance is made; subclasses that override this must chain to it.</summary>
    protected override void OnApplicationQuit() => Here._appQuitting = true;

    private sealed class Slot
    {
        public bool _appQuitting;
        public T? _instance;
    }
}
