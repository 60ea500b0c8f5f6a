using Engine.Graphics;

namespace Engine.Pipeline.Commands;

internal readonly record struct SetComputeBuffer(ComputeShader Shader, int Kernel, int NameId, GraphicsBuffer Buffer) : IRenderCommand
{
    public void Execute(RenderContext context) => Shader.KernelAt(Kernel)?.Bindings.SetBuffer(NameId, Buffer);
}
