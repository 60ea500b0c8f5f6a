namespace Engine.Graphics;

/// <summary>
/// One pass of a shader: a name, the light-mode tag that selects it while drawing renderers, its render state
/// and one GLSL source compiled twice (with VERTEX and with FRAGMENT defined).
/// </summary>
public sealed class ShaderPass
{
    public ShaderPass(string name, string lightMode, RenderState state, string glsl)
    {
        Name = name;
        LightMode = lightMode;
        State = state;
        Glsl = glsl;
    }

    public string Name { get; }
    public string LightMode { get; }
    public RenderState State { get; }
    public string Glsl { get; }
}
