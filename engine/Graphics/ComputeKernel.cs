namespace Engine.Graphics;

/// <summary>One entry point of a compute shader: a GLSL compute source with its own local size.</summary>
public sealed class ComputeKernel
{
    public ComputeKernel(string name, string glsl)
    {
        Name = name;
        Glsl = glsl;
    }

    public string Name { get; }
    public string Glsl { get; }
    internal PropertySet Bindings { get; } = new();
}
