using Engine.Graphics;
using Engine.Math;

namespace Engine.Pipeline.Forward;

/// <summary>
/// Renders the shadow casters into a depth map seen from the main light: an orthographic box around the part of the
/// view within the shadow distance. Lit shaders read it as "_MainLightShadowMap" with "_MainLightShadowMatrix".
/// </summary>
internal sealed class MainLightShadowPass : RenderPass
{
    private static readonly string[] s_tags = ["ShadowCaster"];
    private static readonly int s_shadowMap = ShaderPropertyIds.ToId("_MainLightShadowMap");
    private static readonly int s_shadowMatrix = ShaderPropertyIds.ToId("_MainLightShadowMatrix");
    private static readonly int s_shadowStrength = ShaderPropertyIds.ToId("_MainLightShadowStrength");
    private readonly ForwardRenderer m_renderer;
    private readonly DrawingSettings m_drawing = new(s_tags, SortingCriteria.None, ShadowCastersOnly: true);

    public MainLightShadowPass(ForwardRenderer renderer)
        : base("Main light shadows", RenderPassEvent.BeforeRendering)
    {
        m_renderer = renderer;
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        if (data.MainLight is not { } light)
        {
            return;
        }

        var camera = data.Camera;
        var radius = System.Math.Max(0.5f, System.Math.Min(data.ShadowDistance, camera.FarClipPlane) * 0.5f);
        var center = camera.Transform.Position + camera.Transform.Forward * radius;
        var direction = light.Transform.Forward;
        var eye = center - direction * (radius * 2f);
        var view = Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4x4.TRS(eye, light.Transform.Rotation, Vector3.One).Inverse;
        var projection = Matrix4x4.Ortho(-radius, radius, -radius, radius, 0.01f, radius * 4f);
        var viewProjection = projection * view;

        var targets = m_renderer.TargetsFor(context.CameraDepth);
        var size = data.ShadowMapResolution;
        targets.ShadowMap = RenderTexture.GetTemporary(new RenderTextureDescriptor(size, size, TextureFormat.Depth24Stencil8));
        targets.ShadowMap.Name = "_MainLightShadowMap";
        context.SetRenderTarget(targets.ShadowMap, null);
        context.Device.Clear(false, true, new Color(0, 0, 0, 0));
        context.SetCameraMatrices(view, projection, eye);
        var casters = context.CullShadowCasters(camera, viewProjection);
        context.DrawRenderers(casters, m_drawing, new FilteringSettings(RenderQueueRange.All, camera.CullingMask));

        // Clip space −1..1 to texture space 0..1.
        var toTexture = Matrix4x4.Translate(new Vector3(0.5f, 0.5f, 0.5f)) * Matrix4x4.Scale(new Vector3(0.5f, 0.5f, 0.5f));
        var globals = ShaderGlobals.Values;
        globals.SetTexture(s_shadowMap, targets.ShadowMap);
        globals.SetMatrix(s_shadowMatrix, toTexture * viewProjection);
        globals.SetFloat(s_shadowStrength, System.Math.Clamp(light.ShadowStrength, 0f, 1f));
        ShaderGlobals.SetKeyword("_MAIN_LIGHT_SHADOWS", true);
    }
}
