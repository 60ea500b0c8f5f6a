using Engine.Graphics;
using Engine.Math;

namespace Engine.Pipeline.Commands;

internal readonly record struct SetGlobalMatrix(int NameId, Matrix4x4 Value) : IRenderCommand
{
    public void Execute(RenderContext context) => ShaderGlobals.Values.SetMatrix(NameId, Value);
}
