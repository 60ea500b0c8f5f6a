using Engine.Graphics;
using Engine.Math;

namespace Engine.Pipeline.Commands;

internal readonly record struct SetComputeVector(ComputeShader Shader, int NameId, Vector4 Value) : IRenderCommand
{
    public void Execute(RenderContext context) => Shader.Values.SetVector(NameId, Value);
}
