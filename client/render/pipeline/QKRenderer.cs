using Engine.Core;
using Engine.Graphics;
using Engine.Pipeline;
using Engine.Pipeline.Forward;

namespace QK.Pipeline;

/// <summary>
/// The game's renderer: the stock forward renderer, the reduced set-up of gamma-space overlays that draw straight
/// into the backbuffer, the accessors the game's features use, and the capture pass after a camera's colour is final.
/// </summary>
public sealed class QKRenderer : ForwardRenderer
{
    private readonly QKCapturePass m_capturePass = new(RenderPassEvent.AfterRendering);

    public QKRenderer(QKRendererData data)
        : this(data, new QKMainLightShadowCasterPass())
    {
    }

    private QKRenderer(QKRendererData data, QKMainLightShadowCasterPass shadows)
        : base(data, shadows)
    {
        m_MainLightShadowCasterPass = shadows;
    }

    /// <summary>The main-light shadow pass with interleaved cascades.</summary>
    public QKMainLightShadowCasterPass m_MainLightShadowCasterPass { get; }

#pragma warning disable IDE1006
    /// <summary>Set by the pipeline while a gamma-space overlay camera renders.</summary>
    public static bool directToBackbuffer => Here.Camera != null;
#pragma warning restore IDE1006

    private static DirectState Here => EngineContext.Current.GetOrAdd(static () => new DirectState());

    public IReadOnlyList<RendererFeature> GetRenderFeatures() => Features;

    /// <summary>The depth copy that depth-reading passes sample, while made for the camera being rendered.</summary>
    public RenderTexture? GetDepthTexture() => DepthTexture;

    /// <summary>The reduced set-up: the camera's own target, its transparents and the features' passes only.</summary>
    public void SetupSimple(RenderContext context, RenderingData data)
    {
        SetupDirectToCameraTarget(context, data);
        EnqueueCapture(data);
    }

    /// <summary>Marks the overlay camera that draws straight into the backbuffer; null when it has finished.</summary>
    internal static void SetDirectToBackbuffer(Camera? overlay) => Here.Camera = overlay;

    protected override void Setup(RenderContext context, RenderingData data)
    {
        // Only the marked overlay itself: a camera rendered from its begin event gets the full set-up.
        if (Here.Camera is { } direct && direct == data.Camera && data.RenderType == CameraRenderType.Overlay)
        {
            SetupSimple(context, data);
            return;
        }

        base.Setup(context, data);
    }

    protected override void EnqueueBeforeFinalBlit(RenderingData data) => EnqueueCapture(data);

    private void EnqueueCapture(RenderingData data)
    {
        var actions = QKCapturePass.GetCaptureActions(data.Camera);
        if (actions == null)
        {
            return;
        }

        m_capturePass.Setup(RenderTargetHandle.CameraTarget, actions);
        EnqueuePass(m_capturePass);
    }

    private sealed class DirectState
    {
        public Camera? Camera;
    }
}
