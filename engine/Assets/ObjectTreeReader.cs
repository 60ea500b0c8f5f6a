using System.Text.Json;
using Engine.Core;
using Engine.Math;

namespace Engine.Assets;

/// <summary>
/// Builds scene objects from the JSON object trees of prefab and scene files. An object is
/// {"id", "name", "active", "layer", "tag", "transform": {"position", "rotation", "scale"},
/// "components": [{"id", "type", "enabled", "fields"}], "children": [...]}. All objects and components are made
/// first and their fields set afterwards, so a field may refer ({"ref": id}) to any object of the same file. A
/// component of an unknown type or a field that does not fit is logged and left out; the rest of the tree stays.
/// </summary>
internal sealed class ObjectTreeReader(AssetDecodeContext context) : IStoredReferenceResolver
{
    private readonly Dictionary<long, EngineObject> m_ids = [];
    private readonly List<(Component Component, JsonElement Fields)> m_pendingFields = [];
    private readonly List<SceneObject> m_created = [];

    /// <summary>
    /// Reads one tree. With <paramref name="holdInactive"/> the root is left inactive (a template whose components
    /// must not start) and its stored active flag is returned in <paramref name="storedActive"/>.
    /// </summary>
    public SceneObject? ReadTree(JsonElement node, bool holdInactive, out bool storedActive)
    {
        storedActive = true;
        try
        {
            var root = ReadObject(node, parent: null, holdInactive, out storedActive);
            Finish();
            return root;
        }
        catch (StoredValueException ex)
        {
            context.Fail(ex.Message);
            DestroyCreated();
            return null;
        }
    }

    /// <summary>Reads the root objects of a scene into the scene being built; false (logged) when the file is malformed.</summary>
    public bool ReadRoots(JsonElement scene)
    {
        try
        {
            if (scene.ValueKind != JsonValueKind.Object || !scene.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
            {
                throw new StoredValueException("a scene file needs a \"roots\" array");
            }

            foreach (var node in roots.EnumerateArray())
            {
                ReadObject(node, parent: null, holdInactive: false, out _);
            }

            Finish();
            return true;
        }
        catch (StoredValueException ex)
        {
            context.Fail(ex.Message);
            DestroyCreated();
            return false;
        }
    }

    public object? ResolveObject(long id, Type type)
    {
        if (!m_ids.TryGetValue(id, out var target))
        {
            context.Fail($"reference to object {id}: no object or component has that id");
            return null;
        }

        var obj = target as SceneObject ?? ((Component)target).SceneObject;
        object? resolved = type == typeof(SceneObject) ? obj
            : type == typeof(Transform) ? obj.Transform
            : type.IsInstanceOfType(target) ? target
            : obj.Components.FirstOrDefault(type.IsInstanceOfType);
        if (resolved == null)
        {
            context.Fail($"reference to object {id}: it is not a {type.Name}");
        }

        return resolved;
    }

    public object? ResolveAsset(string path, string? subAssetName, Type type) => context.ResolveAsset(path, subAssetName, type);

    private SceneObject ReadObject(JsonElement node, SceneObject? parent, bool holdInactive, out bool storedActive)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            throw new StoredValueException("an object must be a JSON object");
        }

        var obj = new SceneObject(Text(node, "name") ?? context.Name);
        m_created.Add(obj);
        storedActive = !node.TryGetProperty("active", out var active) || active.ValueKind != JsonValueKind.False;
        // Parents are held inactive until the whole tree is read, so no component starts half set up.
        obj.SetActive(!holdInactive && storedActive);
        if (parent != null)
        {
            obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        }

        RememberId(node, obj);
        obj.Tag = Text(node, "tag") ?? SceneObject.DefaultTag;
        if (node.TryGetProperty("layer", out var layer))
        {
            obj.Layer = layer.TryGetInt32(out var value) ? value : throw new StoredValueException($"layer of {obj.Name} is not a number");
        }

        ReadTransform(node, obj);
        ReadComponents(node, obj);
        if (node.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw new StoredValueException($"children of {obj.Name} must be an array");
            }

            foreach (var child in children.EnumerateArray())
            {
                ReadObject(child, obj, holdInactive: false, out _);
            }
        }

        return obj;
    }

    private void ReadTransform(JsonElement node, SceneObject obj)
    {
        if (!node.TryGetProperty("transform", out var transform))
        {
            return;
        }

        if (transform.TryGetProperty("position", out var position))
        {
            obj.Transform.LocalPosition = (Vector3)StoredValueReader.Read(position, typeof(Vector3), this)!;
        }

        if (transform.TryGetProperty("rotation", out var rotation))
        {
            obj.Transform.LocalRotation = (Quaternion)StoredValueReader.Read(rotation, typeof(Quaternion), this)!;
        }

        if (transform.TryGetProperty("scale", out var scale))
        {
            obj.Transform.LocalScale = (Vector3)StoredValueReader.Read(scale, typeof(Vector3), this)!;
        }
    }

    private void ReadComponents(JsonElement node, SceneObject obj)
    {
        if (!node.TryGetProperty("components", out var components))
        {
            return;
        }

        if (components.ValueKind != JsonValueKind.Array)
        {
            throw new StoredValueException($"components of {obj.Name} must be an array");
        }

        foreach (var item in components.EnumerateArray())
        {
            var typeName = Text(item, "type");
            var type = typeName == null ? null : FieldRegistry.ResolveType(typeName, typeof(Component));
            if (type == null || type == typeof(Transform))
            {
                context.Fail($"object {obj.Name}: unknown component type {typeName ?? "(none)"}; left out");
                continue;
            }

            var component = obj.AddComponent(type);
            if (component == null)
            {
                continue;
            }

            RememberId(item, component);
            if (component is Behaviour behaviour && item.TryGetProperty("enabled", out var enabled))
            {
                behaviour.Enabled = enabled.ValueKind != JsonValueKind.False;
            }

            if (item.TryGetProperty("fields", out var fields))
            {
                m_pendingFields.Add((component, fields));
            }
        }
    }

    private void Finish()
    {
        foreach (var (component, fields) in m_pendingFields)
        {
            try
            {
                StoredValueReader.ReadFields(fields, component, this);
            }
            catch (StoredValueException ex)
            {
                context.Fail($"object {component.SceneObject.Name}: {ex.Message}");
            }
        }

        foreach (var (component, _) in m_pendingFields)
        {
            (component as IStoredObjectHooks)?.OnAfterLoad();
        }
    }

    private void RememberId(JsonElement node, EngineObject target)
    {
        if (!node.TryGetProperty("id", out var id))
        {
            return;
        }

        if (!id.TryGetInt64(out var value) || !m_ids.TryAdd(value, target))
        {
            throw new StoredValueException($"id {id} is not a number or is used twice");
        }
    }

    private void DestroyCreated()
    {
        foreach (var obj in m_created)
        {
            if (obj.Transform.Parent == null)
            {
                EngineObject.DestroyImmediate(obj);
            }
        }
    }

    private static string? Text(JsonElement node, string name) =>
        node.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
