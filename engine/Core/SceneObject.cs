using System.Reflection;

namespace Engine.Core;

/// <summary>
/// An object in a scene: a name, an active flag, a layer and tag, a <see cref="Core.Transform"/> and components.
/// New objects go to the active scene (or to the scene being built).
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    private readonly EngineContext m_context;
    private readonly List<Component> m_components = new(4);
    private bool m_activeSelf = true;
    private int m_layer;

    public SceneObject(string name = "New Object")
        : this(EngineContext.Current, name)
    {
    }

    internal SceneObject(EngineContext context, string name)
    {
        m_context = context;
        Name = name;
        InstanceId = context.NextInstanceId();
        Scene = context.Scenes.CreationTarget;
        Scene.Roots.Add(this);
        Transform = new Transform();
        Attach(Transform);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = DefaultTag;

    public Transform Transform { get; }

    /// <summary>The scene that holds this object's hierarchy.</summary>
    public Scene Scene { get; internal set; }

    public bool ActiveSelf => m_activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.m_activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Layer index 0–31; names come from <see cref="Layers"/>. Values outside the range are refused with a logged error.</summary>
    public int Layer
    {
        get => m_layer;
        set
        {
            if ((uint)value > 31)
            {
                Log.Error($"Layer {value} of {Name} is outside 0..31; kept {m_layer}");
                return;
            }

            m_layer = value;
        }
    }

    internal override EngineContext Context => m_context;

    internal List<Component> Components => m_components;

    /// <summary>
    /// The first active object with this name in any loaded scene, searched root by root, depth first.
    /// A name with '/' is a path from a root object ("Root/Child/Leaf").
    /// </summary>
    public static SceneObject? Find(string name) => EngineContext.Current.Scenes.FindObject(name);

    /// <summary>Keeps the object's whole hierarchy (from its root) across single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => obj.m_context.Scenes.MakePersistent(obj.Transform.Root.SceneObject);

    /// <summary>
    /// Calls a method named <paramref name="method"/> taking one string (or nothing) on each behaviour of the first
    /// active object named <paramref name="objectName"/>. Safe from any thread: the call runs on the main thread
    /// when the frame loop drains its queue.
    /// </summary>
    public static void SendMessage(string objectName, string method, string text)
    {
        var context = EngineContext.Current;
        context.Queue.Post(() => Deliver(context, objectName, method, text));
    }

    public void SetActive(bool active)
    {
        if (m_activeSelf == active || State >= ObjectState.Destroying)
        {
            return;
        }

        m_activeSelf = active;
        SyncHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component? AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            Log.Error($"AddComponent: {type.Name} is not a component type that can be added");
            return null;
        }

        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(type)!;
        }
        catch (Exception exception)
        {
            Log.Error($"AddComponent: could not create {type.Name}: {exception.Message}");
            return null;
        }

        return Attach(component);
    }

    /// <summary>The first component of the type or one derived from it, for callers that know the type only at run time.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var component in m_components)
        {
            if (type.IsInstanceOfType(component))
            {
                return component;
            }
        }

        return null;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in m_components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results;
    }

    /// <summary>Appends this object's components of type T to <paramref name="results"/> (no allocation when it has room).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in m_components)
        {
            if (component is T match)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>This object's, then its descendants' (depth first) first component of type T; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        FindInChildren<T>(this, includeInactive || ActiveInHierarchy, includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CollectInChildren(this, includeInactive || ActiveInHierarchy, includeInactive, results);
        return results;
    }

    /// <summary>This object's, then its ancestors' first component of type T; inactive objects only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (!includeInactive && !obj.ActiveInHierarchy)
            {
                continue;
            }

            var match = obj.GetComponent<T>();
            if (match is not null)
            {
                return match;
            }
        }

        return null;
    }

    public override string ToString() => Name;

    /// <summary>Brings every component in this object's hierarchy in line with its active state.</summary>
    internal void SyncHierarchy()
    {
        var objects = new List<SceneObject>();
        CollectHierarchy(this, objects);
        foreach (var obj in objects)
        {
            obj.SyncComponents();
        }
    }

    internal void SyncComponents()
    {
        // A handler may add or destroy components; walking a copy reaches every component that was here.
        foreach (var component in m_components.ToArray())
        {
            component.SyncState();
        }
    }

    internal void RemoveComponent(Component component) => m_components.Remove(component);

    /// <summary>
    /// Destroys the hierarchy: every component's disable handler (parents first), then the destroy handlers,
    /// children before their parent and components in the order they were added.
    /// </summary>
    internal override void DestroyNow()
    {
        var objects = new List<SceneObject>();
        CollectHierarchy(this, objects);
        foreach (var obj in objects)
        {
            obj.State = ObjectState.Destroying;
        }

        foreach (var obj in objects)
        {
            obj.SyncComponents();
        }

        for (var i = objects.Count - 1; i >= 0; i--)
        {
            objects[i].RunComponentDestroys();
        }

        Transform.DetachFromParentOrScene();
    }

    internal static void CollectHierarchy(SceneObject root, List<SceneObject> into)
    {
        into.Add(root);
        var transform = root.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            CollectHierarchy(transform.GetChild(i).SceneObject, into);
        }
    }

    private void RunComponentDestroys()
    {
        // Children come later in the hierarchy list, so walking it backwards runs children first;
        // within one object the components go in the order they were added.
        var components = m_components.ToArray();
        foreach (var component in components)
        {
            if (component.State != ObjectState.Destroyed)
            {
                component.State = ObjectState.Destroying;
                component.RunDestroy();
            }
        }

        State = ObjectState.Destroyed;
    }

    private Component Attach(Component component)
    {
        component.Bind(this);
        if (State >= ObjectState.Destroying)
        {
            Log.Error($"AddComponent: {Name} is destroyed; {component.GetType().Name} was not added");
            component.State = ObjectState.Destroyed;
            return component;
        }

        if (component is Behaviour behaviour)
        {
            behaviour.BindEvents();
        }

        m_components.Add(component);
        component.SyncState();
        return component;
    }

    private static T? FindInChildren<T>(SceneObject obj, bool active, bool includeInactive) where T : class
    {
        if (!active && !includeInactive)
        {
            return null;
        }

        var match = obj.GetComponent<T>();
        if (match is not null)
        {
            return match;
        }

        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            match = FindInChildren<T>(child, active && child.m_activeSelf, includeInactive);
            if (match is not null)
            {
                return match;
            }
        }

        return null;
    }

    private static void CollectInChildren<T>(SceneObject obj, bool active, bool includeInactive, List<T> results) where T : class
    {
        if (!active && !includeInactive)
        {
            return;
        }

        obj.GetComponents(results);
        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            CollectInChildren(child, active && child.m_activeSelf, includeInactive, results);
        }
    }

    private static void Deliver(EngineContext context, string objectName, string method, string text)
    {
        var target = context.Scenes.FindObject(objectName);
        if (target is null)
        {
            Log.Warning($"SendMessage {method}: no active object named \"{objectName}\"");
            return;
        }

        var delivered = false;
        foreach (var component in target.m_components.ToArray())
        {
            if (component is not Behaviour || component.State == ObjectState.Destroyed)
            {
                continue;
            }

            var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var withText = component.GetType().GetMethod(method, flags, [typeof(string)]);
            var plain = withText is null ? component.GetType().GetMethod(method, flags, Type.EmptyTypes) : null;
            if (withText is null && plain is null)
            {
                continue;
            }

            delivered = true;
            try
            {
                if (withText is not null)
                {
                    withText.Invoke(component, [text]);
                }
                else
                {
                    plain!.Invoke(component, null);
                }
            }
            catch (TargetInvocationException exception)
            {
                Log.Exception(exception.InnerException ?? exception);
            }
        }

        if (!delivered)
        {
            Log.Warning($"SendMessage {method} on \"{objectName}\" has no receiver");
        }
    }
}
