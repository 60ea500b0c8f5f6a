using Engine.Graphics;

namespace Engine.Pipeline.Commands;

internal readonly record struct SetGlobalFloat(int NameId, float Value) : IRenderCommand
{
    public void Execute(RenderContext context) => ShaderGlobals.Values.SetFloat(NameId, Value);
}
