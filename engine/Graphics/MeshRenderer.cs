using Engine.Math;

namespace Engine.Graphics;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? m_filter;

    public override Bounds Bounds
    {
        get
        {
            var mesh = DrawnMesh;
            return mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : TransformBounds(mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }

    internal override int SubMeshCount => DrawnMesh?.SubMeshCount ?? 0;

    internal override Mesh? DrawnMesh
    {
        get
        {
            if (m_filter == null || !m_filter.IsAlive)
            {
                m_filter = GetComponent<MeshFilter>();
            }

            return m_filter?.SharedMesh;
        }
    }
}
