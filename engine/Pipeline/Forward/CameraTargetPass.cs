namespace Engine.Pipeline.Forward;

/// <summary>
/// The first pass on the camera's colour target: the renderer configures it to clear as the camera asks (overlays
/// at most depth), and it sets the camera's matrices again after the shadow pass drew with the light's.
/// </summary>
internal sealed class CameraTargetPass : RenderPass
{
    public CameraTargetPass()
        : base("Camera target", RenderPassEvent.BeforeRendering)
    {
    }

    public override void Execute(RenderContext context, RenderingData data) => context.SetupCameraProperties(data.Camera);
}
