using System.Collections;
using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// Deep copies of object trees (prefab templates or live objects). Every object, transform pose and component is
/// copied with its stored members (a behaviour's enabled flag among them); references to objects and components inside the copied tree point to their
/// copies, references outside it (and to assets) stay as they are, and lists, arrays and plain data objects are
/// copied so an instance never shares them with its template. Components start once the whole copy is made.
/// </summary>
public static class Instantiation
{
    /// <summary>Plain data nested deeper than this is shared rather than copied, so cyclic data cannot recurse without end.</summary>
    private const int MaxDataDepth = 10;

    /// <summary>
    /// A live copy of <paramref name="template"/>, under <paramref name="parent"/> when given. Null (logged) when the
    /// template or the parent was destroyed, e.g. with the bundle it came from: a copy would bring a dead object back.
    /// </summary>
    public static SceneObject? Instantiate(SceneObject template, Transform? parent = null)
    {
        if (!template.IsAlive || (parent != null && !parent.SceneObject.IsAlive))
        {
            Log.Error($"Instantiate {template.Name}: the {(template.IsAlive ? "parent" : "template")} was destroyed; nothing is made");
            return null;
        }

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        foreach (var hooks in template.GetComponentsInChildren<IStoredObjectHooks>(includeInactive: true))
        {
            hooks.OnBeforeStore();
        }

        var root = CopyObject(template, null, map, pairs);
        foreach (var (source, copy) in pairs)
        {
            foreach (var field in FieldRegistry.FieldsOf(source.GetType()).All)
            {
                field.Set(copy, Remap(field.Get(source), map, 0));
            }
        }

        foreach (var (_, copy) in pairs)
        {
            (copy as IStoredObjectHooks)?.OnAfterLoad();
        }

        if (parent != null)
        {
            root.Transform.SetParent(parent, keepWorldPose: false);
        }

        root.SetActive(PrefabTemplates.ActiveOf(template));
        return root;
    }

    private static SceneObject CopyObject(SceneObject source, SceneObject? parent,
        Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source.Name);
        // The root stays inactive until every field is set; the rest keep their own flags under it.
        copy.SetActive(parent != null && source.ActiveSelf);
        if (parent != null)
        {
            copy.Transform.SetParent(parent.Transform, keepWorldPose: false);
        }

        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.GetComponents<Component>())
        {
            if (component is Transform)
            {
                continue;
            }

            var added = copy.AddComponent(component.GetType());
            if (added == null)
            {
                continue;
            }

            map[component] = added;
            pairs.Add((component, added));
        }

        for (var i = 0; i < source.Transform.ChildCount; i++)
        {
            CopyObject(source.Transform.GetChild(i).SceneObject, copy, map, pairs);
        }

        return copy;
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        if (depth > MaxDataDepth)
        {
            return value;
        }

        switch (value)
        {
            case null or string:
                return value;
            case EngineObject engineObject:
                return map.GetValueOrDefault(engineObject, engineObject);
            case Array array:
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    copy.SetValue(Remap(array.GetValue(i), map, depth + 1), i);
                }

                return copy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    listCopy.Add(Remap(item, map, depth + 1));
                }

                return listCopy;
            default:
                return IsPlainData(value.GetType()) ? CopyData(value, map, depth) : value;
        }
    }

    /// <summary>
    /// Plain data classes of the game (not assets, not engine types) belong to their component and are copied;
    /// assets and engine resources such as meshes are shared.
    /// </summary>
    private static bool IsPlainData(Type type) =>
        type.IsClass && !typeof(Asset).IsAssignableFrom(type) && type.Assembly != typeof(Asset).Assembly
        && type.GetConstructor(Type.EmptyTypes) != null;

    private static object CopyData(object source, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        var copy = Activator.CreateInstance(source.GetType())!;
        foreach (var field in FieldRegistry.FieldsOf(source.GetType()).All)
        {
            field.Set(copy, Remap(field.Get(source), map, depth + 1));
        }

        return copy;
    }
}
