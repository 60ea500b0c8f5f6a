using Engine.Core;
using Engine.Math;

namespace Engine.Graphics;

/// <summary>Scene-wide lighting settings of the running engine: the sky, the ambient colour and the sun.</summary>
public static class RenderSettings
{
    /// <summary>The sky drawn by cameras that clear to the skybox; null draws none (they clear to their background).</summary>
    public static Material? Skybox
    {
        get => Here.Skybox;
        set => Here.Skybox = value;
    }

    public static Color AmbientLight
    {
        get => Here.AmbientLight;
        set => Here.AmbientLight = value;
    }

    /// <summary>The main light when set; otherwise the brightest directional light.</summary>
    public static Light? Sun
    {
        get => Here.Sun;
        set => Here.Sun = value;
    }

    private static Lighting Here => EngineContext.Current.GetOrAdd(static () => new Lighting());

    private sealed class Lighting
    {
        public Material? Skybox { get; set; } = new(BuiltinShaders.Skybox) { Name = "Default Sky" };

        public Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.22f, 1f);

        public Light? Sun { get; set; }
    }
}
