namespace Engine.Core;

/// <summary>A part of a scene object. Create components with <see cref="Core.SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? m_owner;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject => m_owner ?? throw new InvalidOperationException($"{GetType().Name} was created outside AddComponent");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    internal override EngineContext Context => SceneObject.Context;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    public override string ToString() => $"{(m_owner is null ? "?" : m_owner.Name)} ({GetType().Name})";

    internal void Bind(SceneObject owner)
    {
        m_owner = owner;
        InstanceId = owner.Context.NextInstanceId();
    }

    /// <summary>Brings the component's life events in line with its object's state (activation, destruction).</summary>
    internal virtual void SyncState()
    {
    }

    /// <summary>
    /// Called when the component is destroyed, whether or not its object was ever active, after a behaviour's
    /// disable and destroy handlers. A behaviour's <c>OnDestroy</c> runs only when its <c>Awake</c> did, so what a
    /// component must give back in every case belongs here.
    /// </summary>
    protected virtual void OnDestroyed()
    {
    }

    /// <summary>Runs the component's disable and destroy handlers, in that order, and marks it destroyed.</summary>
    internal void RunDestroy()
    {
        EndLife();
        try
        {
            OnDestroyed();
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
        }

        State = ObjectState.Destroyed;
    }

    /// <summary>The life events a component has before it is destroyed.</summary>
    internal virtual void EndLife()
    {
    }

    internal override void DestroyNow()
    {
        State = ObjectState.Destroying;
        RunDestroy();
        SceneObject.RemoveComponent(this);
    }

    private protected override bool CanBeDestroyed() => m_owner is not null;
}
