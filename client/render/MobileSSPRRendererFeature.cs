using Engine.Core;
using Engine.Graphics;
using Engine.Math;
using Engine.Pipeline;
using QK.Pipeline;

/// <summary>
/// Screen-space planar reflection: a compute shader mirrors the frame's opaque colour about a horizontal plane into a
/// reflection texture, which materials of the light mode "MobileSSPR" sample. Draws only for cameras that see an
/// object demanding it.
/// </summary>
public sealed class MobileSSPRRendererFeature : QKOndemandRendererFeature
{
    /// <summary>Largest reflection texture height taken from settings or volumes; larger values are clamped.</summary>
    public const int MaxHeight = 16384;

#pragma warning disable IDE1006
    public PassSettings Settings = new();
    private CustomRenderPass? m_ScriptablePass;

    /// <summary>The most recently created feature.</summary>
    public static MobileSSPRRendererFeature? instance
    {
        get => Here.Instance;
        set => Here.Instance = value;
    }
#pragma warning restore IDE1006

    private static Slot Here => EngineContext.Current.GetOrAdd(static () => new Slot());

    public override void Create()
    {
        instance = this;
        Settings.shouldUseSinglePassUnsafeAllowFlickeringDirectResolve = ShouldUseSinglePassUnsafeAllowFlickeringDirectResolve();
        m_ScriptablePass = new CustomRenderPass(Settings) { RenderPassEvent = Settings.PassEvent };
    }

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        if (m_ScriptablePass == null)
        {
            return;
        }

        Settings.source = RenderTargetIdentifier.CameraTarget;
        m_ScriptablePass.source = RenderTargetIdentifier.CameraTarget;
        m_ScriptablePass.RenderPassEvent = Settings.PassEvent;
        renderer.EnqueuePass(m_ScriptablePass);
    }

    /// <summary>True for the single-pass path: chosen by device capability under the safeguard, else by the user's choice.</summary>
    public bool ShouldUseSinglePassUnsafeAllowFlickeringDirectResolve() =>
        Settings.EnablePerPlatformAutoSafeGuard
            ? !GraphicsCapabilities.SupportsFormat(TextureFormat.R32_SInt, FormatUsage.Render | FormatUsage.RandomWrite)
            : !Settings.ShouldRemoveFlickerFinalControl;

    public sealed class PassSettings
    {
#pragma warning disable IDE1006
        public RenderPassEvent PassEvent = RenderPassEvent.BeforeRendering;
        public bool ShouldRenderSSPR = true;
        public float HorizontalReflectionPlaneHeightWS = 0.01f;
        public float FadeOutScreenBorderWidthVerticle = 0.25f;
        public float FadeOutScreenBorderWidthHorizontal = 0.35f;
        public float ScreenLRStretchIntensity = 4f;
        public float ScreenLRStretchThreshold = 0.7f;
        public Color TintColor = Color.White;
        public int RT_height = 512;
        public bool UseHDR = true;
        public bool ApplyFillHoleFix = true;
        public bool ShouldRemoveFlickerFinalControl = true;
        public bool EnablePerPlatformAutoSafeGuard = true;
        public RenderTargetIdentifier source;

        public bool shouldUseSinglePassUnsafeAllowFlickeringDirectResolve { get; set; }
#pragma warning restore IDE1006
    }

    private sealed class Slot
    {
        public MobileSSPRRendererFeature? Instance;
    }
}
