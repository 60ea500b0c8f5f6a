namespace Engine.Pipeline.Commands;

/// <summary>A command that a <see cref="CommandBuffer"/> records and the render context runs when the buffer executes.</summary>
internal interface IRenderCommand
{
    void Execute(RenderContext context);
}
