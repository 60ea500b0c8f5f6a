using Engine.Math;

namespace Engine.Graphics;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? m_filter;

    public override Bounds Bounds => BoundsUnder(Transform.LocalToWorldMatrix);

    internal override Bounds BoundsUnder(in Matrix4x4 localToWorld)
    {
        var mesh = DrawnMesh;
        return mesh == null ? new Bounds(localToWorld.GetPosition(), Vector3.Zero) : TransformBounds(mesh.Bounds, localToWorld);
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
