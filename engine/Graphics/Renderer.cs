using Engine.Core;
using Engine.Math;

namespace Engine.Graphics;

/// <summary>
/// Base of components the pipeline draws. Shared materials are assets used by many renderers;
/// <see cref="Materials"/> turns them into this renderer's own copies on first use.
/// With more materials than sub-meshes, the extra materials draw the last sub-mesh again.
/// </summary>
public abstract class Renderer : Behaviour
{
    private readonly List<IRenderObjectCallback> m_callbacks = [];
    private Material?[] m_materials = [];
    private bool m_ownsMaterials;

    public ShadowCastingMode ShadowCasting { get; set; } = ShadowCastingMode.On;
    public bool ReceiveShadows { get; set; } = true;
    public uint RenderingLayerMask { get; set; } = 1;

    /// <summary>The object's layer, which cameras and draw filters test against.</summary>
    public int Layer => SceneObject.Layer;

    public Material?[] SharedMaterials
    {
        get => m_materials;
        set
        {
            m_materials = value ?? [];
            m_ownsMaterials = false;
        }
    }

    public Material? SharedMaterial
    {
        get => m_materials.Length > 0 ? m_materials[0] : null;
        set
        {
            if (m_materials.Length == 0)
            {
                m_materials = [value];
            }
            else
            {
                m_materials[0] = value;
            }
        }
    }

    /// <summary>This renderer's own material copies, made from the shared ones the first time they are asked for.</summary>
    public Material?[] Materials
    {
        get
        {
            if (!m_ownsMaterials)
            {
                m_materials = Array.ConvertAll(m_materials, m => m == null ? null : new Material(m) { Name = m.Name + " (Instance)" });
                m_ownsMaterials = true;
            }

            return m_materials;
        }

        set => SharedMaterials = value;
    }

    public Material? Material
    {
        get => Materials.Length > 0 ? m_materials[0] : null;
        set => SharedMaterial = value;
    }

    /// <summary>Values this renderer draws with over its materials' own; null when none were set.</summary>
    public MaterialPropertyBlock? PropertyBlock { get; private set; }

    /// <summary>Copies the block's values for this renderer's draws; null or an empty block removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null || block.IsEmpty)
        {
            PropertyBlock = null;
            return;
        }

        PropertyBlock ??= new MaterialPropertyBlock();
        PropertyBlock.Values.CopyFrom(block.Values);
    }

    /// <summary>The world-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    internal int RegistryIndex { get; set; } = -1;

    /// <summary>Number of index ranges this renderer draws; the material slots map onto them.</summary>
    internal abstract int SubMeshCount { get; }

    internal abstract Mesh? DrawnMesh { get; }

    /// <summary>The world box when the object's matrix is <paramref name="localToWorld"/>.</summary>
    internal abstract Bounds BoundsUnder(in Matrix4x4 localToWorld);

    public void AddRenderCallback(IRenderObjectCallback callback)
    {
        if (!m_callbacks.Contains(callback))
        {
            m_callbacks.Add(callback);
        }
    }

    public void RemoveRenderCallback(IRenderObjectCallback callback) => m_callbacks.Remove(callback);

    /// <summary>Tells the registered callbacks that <paramref name="camera"/> is about to draw this renderer.</summary>
    internal void NotifyWillRender(Camera camera) => Notify(camera, static (callback, c) => callback.OnWillRenderObject(c));

    internal void NotifyRenderObject(Camera camera) => Notify(camera, static (callback, c) => callback.OnRenderObject(c));

    private void Notify(Camera camera, Action<IRenderObjectCallback, Camera> call)
    {
        for (var i = 0; i < m_callbacks.Count; i++)
        {
            try
            {
                call(m_callbacks[i], camera);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    protected override void OnEnable() => RenderRegistry.For(Context).Add(this);

    protected override void OnDisable() => RenderRegistry.For(Context).Remove(this);

    /// <summary>The world box of a local box under a matrix: the extents through the matrix's absolute values.</summary>
    protected static Bounds TransformBounds(Bounds local, in Matrix4x4 m)
    {
        var c = m.MultiplyPoint3x4(local.Center);
        var e = local.Extents;
        var x = MathF.Abs(m.M00) * e.X + MathF.Abs(m.M01) * e.Y + MathF.Abs(m.M02) * e.Z;
        var y = MathF.Abs(m.M10) * e.X + MathF.Abs(m.M11) * e.Y + MathF.Abs(m.M12) * e.Z;
        var z = MathF.Abs(m.M20) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M22) * e.Z;
        return new Bounds(c, new Vector3(x, y, z) * 2f);
    }
}
