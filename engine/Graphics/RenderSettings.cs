using Engine.Math;

namespace Engine.Graphics;

/// <summary>Scene-wide lighting settings: the sky, the ambient colour and the sun.</summary>
public static class RenderSettings
{
    /// <summary>The sky drawn by cameras that clear to the skybox; null draws none (they clear to their background).</summary>
    public static Material? Skybox { get; set; } = new(BuiltinShaders.Skybox) { Name = "Default Sky" };

    public static Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.22f, 1f);

    /// <summary>The main light when set; otherwise the brightest directional light.</summary>
    public static Light? Sun { get; set; }
}
