using Engine.Graphics;

namespace Engine.Pipeline.Commands;

/// <summary>Sets the texture the identifier names when the buffer runs; one that names nothing clears the global.</summary>
internal readonly record struct SetGlobalTexture(int NameId, RenderTargetIdentifier Texture) : IRenderCommand
{
    public void Execute(RenderContext context) => ShaderGlobals.Values.SetTexture(NameId, context.Resolve(Texture));
}
