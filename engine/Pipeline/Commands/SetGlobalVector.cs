using Engine.Graphics;
using Engine.Math;

namespace Engine.Pipeline.Commands;

internal readonly record struct SetGlobalVector(int NameId, Vector4 Value) : IRenderCommand
{
    public void Execute(RenderContext context) => ShaderGlobals.Values.SetVector(NameId, Value);
}
