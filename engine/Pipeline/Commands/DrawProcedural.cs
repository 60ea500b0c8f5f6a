using Engine.Graphics;
using Engine.Math;

namespace Engine.Pipeline.Commands;

internal readonly record struct DrawProcedural(
    Matrix4x4 Matrix, Material Material, int Pass, MeshTopology Topology, int VertexCount, int InstanceCount, MaterialPropertyBlock? Properties) : IRenderCommand
{
    public void Execute(RenderContext context) =>
        context.Device.DrawProcedural(Matrix, Material, Pass, Topology, VertexCount, InstanceCount, Properties);
}
