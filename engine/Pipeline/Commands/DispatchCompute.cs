using Engine.Graphics;

namespace Engine.Pipeline.Commands;

internal readonly record struct DispatchCompute(ComputeShader Shader, int Kernel, int GroupsX, int GroupsY, int GroupsZ) : IRenderCommand
{
    public void Execute(RenderContext context) => context.Device.Dispatch(Shader, Kernel, GroupsX, GroupsY, GroupsZ);
}
