using Engine.Graphics;

namespace Engine.Pipeline.Commands;

internal readonly record struct SetComputeFloat(ComputeShader Shader, int NameId, float Value) : IRenderCommand
{
    public void Execute(RenderContext context) => Shader.Values.SetFloat(NameId, Value);
}
