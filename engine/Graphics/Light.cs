using Engine.Core;
using Engine.Math;

namespace Engine.Graphics;

/// <summary>A directional or point light. The main light is <see cref="RenderSettings.Sun"/>, else the brightest directional light.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 1f, 1f, 1f);
    public float Intensity { get; set; } = 1f;

    /// <summary>Distance at which a point light has faded out.</summary>
    public float Range { get; set; } = 10f;

    public LightShadows Shadows { get; set; } = LightShadows.None;
    public float ShadowStrength { get; set; } = 1f;
    public int CullingMask { get; set; } = -1;

    /// <summary>The light's colour times its intensity.</summary>
    public Color FinalColor => new(Color.R * Intensity, Color.G * Intensity, Color.B * Intensity, 1f);

    /// <summary>The enabled lights of the running engine.</summary>
    public static IReadOnlyList<Light> AllLights => RenderRegistry.Current.Lights;

    /// <summary>The light the pipeline treats as the sun, or null.</summary>
    public static Light? MainLight
    {
        get
        {
            if (RenderSettings.Sun is { IsActiveAndEnabled: true, Type: LightType.Directional } sun)
            {
                return sun;
            }

            Light? best = null;
            foreach (var light in RenderRegistry.Current.Lights)
            {
                if (light.Type == LightType.Directional && (best == null || light.Intensity > best.Intensity))
                {
                    best = light;
                }
            }

            return best;
        }
    }

    protected override void OnEnable() => RenderRegistry.For(Context).Lights.Add(this);

    protected override void OnDisable() => RenderRegistry.For(Context).Lights.Remove(this);
}
