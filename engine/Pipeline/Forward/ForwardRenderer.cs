using Engine.Graphics;
using Engine.Math;

namespace Engine.Pipeline.Forward;

/// <summary>
/// The stock forward renderer: main-light shadow map, camera target set-up, opaques (250), the depth copy
/// "_CameraDepthTexture" (300) and opaque copy "_CameraOpaqueTexture" (400) only when asked for, skybox (350),
/// transparents (450), and the final copy of the camera's colour target to the screen or its target texture (1000).
/// The camera draws into its own colour target: sRGB, or half float with HDR.
/// A pipeline variant may derive from it and change the set-up.
/// </summary>
public class ForwardRenderer : PipelineRenderer
{
    public const int MaxPointLights = 4;
    public static readonly string[] ForwardTags = ["Forward", "Unlit"];
    private static readonly int s_mainLightDirection = ShaderPropertyIds.ToId("_MainLightDirection");
    private static readonly int s_mainLightColor = ShaderPropertyIds.ToId("_MainLightColor");
    private static readonly int s_ambient = ShaderPropertyIds.ToId("_AmbientColor");
    private static readonly int s_pointCount = ShaderPropertyIds.ToId("_PointLightCount");
    private static readonly int s_pointPositions = ShaderPropertyIds.ToId("_PointLightPositions");
    private static readonly int s_pointColors = ShaderPropertyIds.ToId("_PointLightColors");
    private readonly List<ForwardCameraTargets> m_targets = [];
    private readonly Vector4[] m_pointPositions = new Vector4[MaxPointLights];
    private readonly Vector4[] m_pointColors = new Vector4[MaxPointLights];
    private readonly MainLightShadowCasterPass m_shadows;
    private readonly CameraTargetPass m_cameraTarget;
    private readonly DrawObjectsPass m_opaques;
    private readonly CopyDepthPass m_copyDepth;
    private readonly DrawSkyboxPass m_skybox;
    private readonly CopyColorPass m_copyColor;
    private readonly DrawObjectsPass m_transparents;
    private readonly FinalBlitPass m_finalBlit;
    private readonly TransparentSettingsPass m_transparentSettings = new();
    private readonly InvokeOnRenderObjectCallbackPass m_onRenderObject = new();

    public ForwardRenderer(ForwardRendererData data)
        : this(data, new MainLightShadowCasterPass())
    {
    }

    /// <summary>A renderer whose main-light shadows are drawn by <paramref name="shadows"/>, a variant of the stock pass.</summary>
    protected ForwardRenderer(ForwardRendererData data, MainLightShadowCasterPass shadows)
        : base(data)
    {
        m_shadows = shadows;
        m_cameraTarget = new CameraTargetPass();
        m_opaques = new DrawObjectsPass("Draw opaques", RenderPassEvent.BeforeRenderingOpaques, RenderQueueRange.Opaque, SortingCriteria.CommonOpaque);
        m_copyDepth = new CopyDepthPass(this);
        m_skybox = new DrawSkyboxPass();
        m_copyColor = new CopyColorPass(this);
        m_transparents = new DrawObjectsPass("Draw transparents", RenderPassEvent.BeforeRenderingTransparents, RenderQueueRange.TransparentRange, SortingCriteria.CommonTransparent);
        m_finalBlit = new FinalBlitPass(this);
    }

    /// <summary>The camera's colour target (with its depth buffer) during the camera's render.</summary>
    public RenderTexture? CameraColorTarget => Current?.Color;

    /// <summary>The depth copy that depth-reading passes sample, when made for this camera.</summary>
    public RenderTexture? DepthTexture => Current?.Depth;

    /// <summary>
    /// Whether the camera being rendered gets the depth copy: known from its set-up on, before the copy is made, so a
    /// pass can name the copy as its target when it is configured.
    /// </summary>
    public bool CopiesDepthTexture => Current?.CopiesDepth == true;

    internal ForwardCameraTargets? Current { get; private set; }

    protected override void Setup(RenderContext context, RenderingData data)
    {
        var targets = TargetsFor(context.CameraDepth);
        Current = targets;
        targets.OwnsColor = data.StackTarget == null;
        targets.Color = data.StackTarget ?? RenderTexture.GetTemporary(data.CameraTargetDescriptor);
        targets.Color.Name = "_CameraColorTexture";
        context.SetCameraTargets(targets.Color, targets.Color);
        SetupLights(data);
        ShaderGlobals.SetKeyword("_MAIN_LIGHT_SHADOWS", false);
        if (data.SupportsMainLightShadows && data.MainLight != null)
        {
            m_shadows.Setup(data);
            EnqueuePass(m_shadows);
        }

        var camera = data.Camera;
        var clear = camera.ClearFlags == CameraClearFlags.Nothing ? ClearFlag.None : ClearFlag.DepthStencil;
        if (data.RenderType == CameraRenderType.Base && camera.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor)
        {
            clear |= ClearFlag.Color;
        }

        var background = camera.BackgroundColor;
        m_cameraTarget.ConfigureClear(clear, new Color(background.R, background.G, background.B, background.A));
        EnqueuePass(m_cameraTarget);
        EnqueuePass(m_opaques);
        targets.CopiesDepth = data.RequiresDepthTexture;
        if (data.RequiresDepthTexture)
        {
            EnqueuePass(m_copyDepth);
        }

        if (data.Camera.ClearFlags == CameraClearFlags.Skybox && data.RenderType == CameraRenderType.Base)
        {
            EnqueuePass(m_skybox);
        }

        if (data.RequiresOpaqueTexture)
        {
            EnqueuePass(m_copyColor);
        }

        EnqueueTransparentSettings();
        EnqueuePass(m_transparents);
        EnqueuePass(m_onRenderObject);
        EnqueueBeforeFinalBlit(data);
        if (data.ResolveFinalTarget)
        {
            EnqueuePass(m_finalBlit);
        }
    }

    /// <summary>Queues the passes that must see the camera's finished colour, after every other pass of event 1000.</summary>
    protected virtual void EnqueueBeforeFinalBlit(RenderingData data)
    {
    }

    /// <summary>
    /// The reduced set-up of a camera that draws straight into its own target (the screen or its target texture): that
    /// target; the transparent settings; the transparents, which clear depth and stencil first when the camera clears,
    /// resolve or store the colour and leave the depth; the render-object callbacks. Features' passes still run.
    /// </summary>
    protected void SetupDirectToCameraTarget(RenderContext context, RenderingData data)
    {
        var targets = TargetsFor(context.CameraDepth);
        Current = targets;
        targets.OwnsColor = false;
        targets.Color = null;
        targets.CopiesDepth = false;
        var target = data.Camera.TargetTexture;
        context.SetCameraTargets(target, target);
        SetupLights(data);
        ShaderGlobals.SetKeyword("_MAIN_LIGHT_SHADOWS", false);
        EnqueueTransparentSettings();
        m_transparents.ConfigureColorStoreAction(target is { MsaaSamples: > 1 } ? StoreAction.Resolve : StoreAction.Store);
        m_transparents.ConfigureDepthStoreAction(StoreAction.DontCare);
        m_transparents.ConfigureClear(data.Camera.ClearFlags == CameraClearFlags.Nothing ? ClearFlag.None : ClearFlag.DepthStencil, new Color(0, 0, 0, 1));
        EnqueuePass(m_transparents);
        EnqueuePass(m_onRenderObject);
    }

    private void EnqueueTransparentSettings()
    {
        if (m_transparentSettings.Setup(Data is not ForwardRendererData { TransparentReceiveShadows: false }))
        {
            EnqueuePass(m_transparentSettings);
        }
    }

    protected override void FinishCamera(RenderContext context, RenderingData data)
    {
        var targets = TargetsFor(context.CameraDepth);
        if (targets.OwnsColor)
        {
            Release(ref targets.Color, null);
        }

        targets.Color = null;
        targets.CopiesDepth = false;
        Release(ref targets.Depth, CopyDepthPass.TextureName);
        Release(ref targets.Opaque, CopyColorPass.TextureName);
        ShaderGlobals.SetKeyword("_MAIN_LIGHT_SHADOWS", false);
        Current = context.CameraDepth > 1 ? TargetsFor(context.CameraDepth - 1) : null;
    }

    internal ForwardCameraTargets TargetsFor(int depth)
    {
        while (m_targets.Count < depth)
        {
            m_targets.Add(new ForwardCameraTargets());
        }

        return m_targets[depth - 1];
    }

    private static void Release(ref RenderTexture? texture, string? globalName)
    {
        if (texture == null)
        {
            return;
        }

        RenderTexture.ReleaseTemporary(texture);
        if (globalName != null && ShaderGlobals.GetTexture(globalName) == texture)
        {
            ShaderGlobals.SetTexture(globalName, null);
        }

        texture = null;
    }

    private void SetupLights(RenderingData data)
    {
        var globals = ShaderGlobals.Values;
        globals.SetVector(s_ambient, RenderSettings.AmbientLight);
        if (data.MainLight is { } main)
        {
            var toLight = -main.Transform.Forward;
            globals.SetVector(s_mainLightDirection, new Vector4(toLight.X, toLight.Y, toLight.Z, 0f));
            globals.SetVector(s_mainLightColor, main.FinalColor);
        }
        else
        {
            globals.SetVector(s_mainLightColor, Vector4.Zero);
        }

        var count = 0;
        var budget = System.Math.Min(MaxPointLights, QualitySettings.PixelLightCount);
        foreach (var light in data.Culling.VisibleLights)
        {
            if (light.Type != LightType.Point || count >= budget)
            {
                continue;
            }

            var p = light.Transform.Position;
            var c = light.FinalColor;
            m_pointPositions[count] = new Vector4(p.X, p.Y, p.Z, light.Range);
            m_pointColors[count] = new Vector4(c.R, c.G, c.B, 1f);
            count++;
        }

        globals.SetFloat(s_pointCount, count);
        globals.SetVectorArray(s_pointPositions, m_pointPositions);
        globals.SetVectorArray(s_pointColors, m_pointColors);
    }
}
