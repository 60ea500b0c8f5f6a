using Engine.Graphics;
using Engine.Math;

namespace Engine.Pipeline.Commands;

/// <summary>Draws the first <see cref="Count"/> matrices as they are when the buffer runs, not when it was recorded.</summary>
internal readonly record struct DrawMeshInstanced(Mesh Mesh, int SubMesh, Material Material, int Pass, Matrix4x4[] Matrices, int Count, MaterialPropertyBlock? Properties)
    : IRenderCommand
{
    public void Execute(RenderContext context) =>
        context.Device.DrawMeshInstanced(Mesh, SubMesh, Material, Pass, Matrices.AsSpan(0, Count), Properties);
}
