using Engine.Graphics;

namespace Engine.Pipeline.Commands;

/// <summary>A pooled target known by <see cref="NameId"/> until released or the camera ends, and the global texture of that name.</summary>
internal readonly record struct GetTemporary(int NameId, RenderTextureDescriptor Descriptor) : IRenderCommand
{
    public void Execute(RenderContext context)
    {
        var temporary = RenderTexture.GetTemporary(Descriptor);
        temporary.Name = ShaderPropertyIds.NameOf(NameId);
        context.AddTemporary(NameId, temporary);
        ShaderGlobals.Values.SetTexture(NameId, temporary);
    }
}
