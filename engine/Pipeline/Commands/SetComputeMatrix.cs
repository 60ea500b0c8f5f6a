using Engine.Graphics;
using Engine.Math;

namespace Engine.Pipeline.Commands;

internal readonly record struct SetComputeMatrix(ComputeShader Shader, int NameId, Matrix4x4 Value) : IRenderCommand
{
    public void Execute(RenderContext context) => Shader.Values.SetMatrix(NameId, Value);
}
