using Engine.Graphics;

namespace Engine.Pipeline.Commands;

internal readonly record struct SetKeyword(string Keyword, bool Enabled) : IRenderCommand
{
    public void Execute(RenderContext context) => ShaderGlobals.SetKeyword(Keyword, Enabled);
}
