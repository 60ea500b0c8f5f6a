namespace Engine.Core;

/// <summary>
/// Base of scene objects and components: an instance id and a life that ends with destruction.
/// An object reads as alive until its destroy handler has run.
/// </summary>
public abstract class EngineObject
{
    internal ObjectState State;

    public int InstanceId { get; private protected set; }

    public bool IsAlive => State != ObjectState.Destroyed;

    internal abstract EngineContext Context { get; }

    /// <summary>Destroys the object at the end of the current frame (or of the next frame when called between frames).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is not null && obj.State == ObjectState.Alive && obj.CanBeDestroyed())
        {
            obj.State = ObjectState.DestroyQueued;
            obj.Context.QueueDestroy(obj);
        }
    }

    /// <summary>Destroys the object now: its disable and destroy handlers run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is not null && obj.State < ObjectState.Destroying && obj.CanBeDestroyed())
        {
            obj.DestroyNow();
        }
    }

    internal abstract void DestroyNow();

    private protected virtual bool CanBeDestroyed() => true;
}
