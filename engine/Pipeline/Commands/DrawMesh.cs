using Engine.Graphics;
using Engine.Math;

namespace Engine.Pipeline.Commands;

internal readonly record struct DrawMesh(Mesh Mesh, Matrix4x4 Matrix, Material Material, int SubMesh, int Pass, MaterialPropertyBlock? Properties) : IRenderCommand
{
    public void Execute(RenderContext context) => context.Device.DrawMesh(Mesh, SubMesh, Matrix, Material, Pass, Properties);
}
