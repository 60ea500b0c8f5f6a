namespace Engine.Pipeline.Commands;

internal readonly record struct SetInvertCulling(bool Invert) : IRenderCommand
{
    public void Execute(RenderContext context) => context.InvertCulling = Invert;
}
