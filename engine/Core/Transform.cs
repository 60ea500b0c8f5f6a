using Engine.Math;

namespace Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and its place among its siblings.
/// World values are cached and recomputed after a change to this transform or any ancestor.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> m_children = [];
    private Transform? m_parent;
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;
    private Matrix4x4 m_localToWorld = Matrix4x4.Identity;
    private Quaternion m_rotation = Quaternion.Identity;
    private bool m_dirty;

    internal Transform()
    {
    }

    public Transform? Parent
    {
        get => m_parent;
        set => SetParent(value);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_parent is not null)
            {
                t = t.m_parent;
            }

            return t;
        }
    }

    public int ChildCount => m_children.Count;

    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set
        {
            m_localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        set
        {
            m_localRotation = value.Normalized;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set
        {
            m_localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => m_localRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.GetPosition();
        set => LocalPosition = m_parent is null ? value : m_parent.WorldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return m_rotation;
        }
        set => LocalRotation = m_parent is null ? value : Quaternion.Inverse(m_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>
    /// The world scale as far as a scale vector can express it: exact without skew, an approximation when a
    /// rotated child sits under a non-uniformly scaled parent.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var unrotated = Matrix4x4.Rotate(Quaternion.Inverse(Rotation)) * LocalToWorldMatrix;
            return new Vector3(unrotated.M00, unrotated.M11, unrotated.M22);
        }
    }

    public Vector3 Forward => Rotation * Vector3.Forward;
    public Vector3 Right => Rotation * Vector3.Right;
    public Vector3 Up => Rotation * Vector3.Up;

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return m_localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => LocalToWorldMatrix.Inverse;

    public Transform GetChild(int index) => m_children[index];

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.m_parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A descendant by relative path ("Child/Grandchild"); inactive objects are found too.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                continue;
            }

            Transform? next = null;
            foreach (var child in current.m_children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root of its scene). With
    /// <paramref name="keepWorldPose"/> the world position, rotation and (as far as possible) scale stay as they were;
    /// without it the local values stay. A parent inside this transform's own hierarchy is refused with a logged error.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == m_parent)
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            Log.Error($"SetParent: {parent.Name} is inside the hierarchy of {Name}; parent not changed");
            return;
        }

        if (parent is not null && parent.SceneObject.State >= ObjectState.Destroying)
        {
            Log.Error($"SetParent: {parent.Name} is destroyed; parent not changed");
            return;
        }

        var position = keepWorldPose ? Position : default;
        var rotation = keepWorldPose ? Rotation : default;
        var scale = keepWorldPose ? LossyScale : default;

        DetachFromParentOrScene();
        m_parent = parent;
        if (parent is null)
        {
            SceneObject.Scene.Roots.Add(SceneObject);
        }
        else
        {
            parent.m_children.Add(this);
            SetScene(parent.SceneObject.Scene);
        }

        MarkDirty();
        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
            LocalScale = LocalScaleGiving(rotation, scale);
        }

        SceneObject.SyncHierarchy();
    }

    /// <summary>Index among the parent's children, or among the scene's root objects for a root.</summary>
    public int GetSiblingIndex() => Siblings().IndexOf(this, SceneObject);

    public void SetSiblingIndex(int index)
    {
        var siblings = Siblings();
        siblings.Remove(this, SceneObject);
        siblings.Insert(System.Math.Clamp(index, 0, siblings.Count), this, SceneObject);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Vector3 TransformPoint(Vector3 point) => LocalToWorldMatrix.MultiplyPoint3x4(point);

    public Vector3 InverseTransformPoint(Vector3 point) => WorldToLocalMatrix.MultiplyPoint3x4(point);

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Rotation * direction;

    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(Rotation) * direction;

    /// <summary>Transforms a vector into world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => LocalToWorldMatrix.MultiplyVector(vector);

    public Vector3 InverseTransformVector(Vector3 vector) => WorldToLocalMatrix.MultiplyVector(vector);

    /// <summary>Turns this transform so that its forward axis points at <paramref name="worldPosition"/>.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        // A point too close to give a direction (one that normalises to zero) leaves the rotation as it is.
        var direction = (worldPosition - Position).Normalized;
        if (direction != Vector3.Zero)
        {
            Rotation = Quaternion.LookRotation(direction, worldUp);
        }
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.Up);

    internal void DetachFromParentOrScene()
    {
        if (m_parent is not null)
        {
            m_parent.m_children.Remove(this);
            m_parent = null;
        }
        else
        {
            SceneObject.Scene.Roots.Remove(SceneObject);
        }
    }

    internal void SetScene(Scene scene)
    {
        SceneObject.Scene = scene;
        foreach (var child in m_children)
        {
            child.SetScene(scene);
        }
    }

    private protected override bool CanBeDestroyed()
    {
        Log.Error($"A Transform cannot be destroyed on its own; destroy its object {Name} instead");
        return false;
    }

    /// <summary>
    /// The local scale that, under the current parent and local rotation, gives world axes of
    /// <paramref name="worldScale"/> along <paramref name="worldRotation"/>. The parent's scale acts along the
    /// parent's axes, which a rotated child sees mixed, so its inverse is applied as a whole matrix in the child's
    /// axes: exact when the axes line up, the nearest scale vector when a non-uniform parent would need skew.
    /// </summary>
    private Vector3 LocalScaleGiving(Quaternion worldRotation, Vector3 worldScale)
    {
        // A parent scaled to nothing along an axis has no inverse; the scale is then kept as it was.
        if (m_parent is null || MathF.Abs(m_parent.LocalToWorldMatrix.Determinant) < 1e-12f)
        {
            return worldScale;
        }

        var world = Matrix4x4.Rotate(worldRotation) * Matrix4x4.Scale(worldScale);
        var local = Matrix4x4.Rotate(Quaternion.Inverse(m_localRotation)) * m_parent.WorldToLocalMatrix * world;
        return new Vector3(local.M00, local.M11, local.M22);
    }

    private SiblingList Siblings() => m_parent is null ? new SiblingList(SceneObject.Scene.Roots, null) : new SiblingList(null, m_parent.m_children);

    private void MarkDirty()
    {
        if (m_dirty)
        {
            // A dirty transform's whole hierarchy is already dirty.
            return;
        }

        m_dirty = true;
        foreach (var child in m_children)
        {
            child.MarkDirty();
        }
    }

    private void UpdateWorld()
    {
        if (!m_dirty)
        {
            return;
        }

        var local = Matrix4x4.TRS(m_localPosition, m_localRotation, m_localScale);
        if (m_parent is null)
        {
            m_localToWorld = local;
            m_rotation = m_localRotation;
        }
        else
        {
            m_localToWorld = m_parent.LocalToWorldMatrix * local;
            m_rotation = (m_parent.Rotation * m_localRotation).Normalized;
        }

        m_dirty = false;
    }

    /// <summary>Either the scene's root objects or a parent's children, so sibling order works the same for both.</summary>
    private readonly struct SiblingList(List<SceneObject>? roots, List<Transform>? children)
    {
        public int Count => roots?.Count ?? children!.Count;

        public int IndexOf(Transform transform, SceneObject obj) => roots?.IndexOf(obj) ?? children!.IndexOf(transform);

        public void Remove(Transform transform, SceneObject obj)
        {
            if (roots is not null)
            {
                roots.Remove(obj);
            }
            else
            {
                children!.Remove(transform);
            }
        }

        public void Insert(int index, Transform transform, SceneObject obj)
        {
            if (roots is not null)
            {
                roots.Insert(index, obj);
            }
            else
            {
                children!.Insert(index, transform);
            }
        }
    }
}
