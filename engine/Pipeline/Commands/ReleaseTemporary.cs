namespace Engine.Pipeline.Commands;

internal readonly record struct ReleaseTemporary(int NameId) : IRenderCommand
{
    public void Execute(RenderContext context) => context.ReleaseTemporary(NameId);
}
