using Engine.Math;
using Engine.Pipeline;

namespace QK.Pipeline;

/// <summary>
/// Moves the role camera's pixel rect: d = (1 − 2·orthographic size) × pixel height; x' = −d, w' = w + d. A rect that
/// would lose all its width is kept, with a warning once per camera.
/// </summary>
public sealed class RTRoleCameraOnRenderObjectCallbackPass : RenderPass
{
    private readonly HashSet<Engine.Graphics.Camera> m_warned = [];
    private readonly ProfilingSampler m_profilingSampler = new("InvokeOnRenderObjectCallbackPass");

    public RTRoleCameraOnRenderObjectCallbackPass()
        : base("InvokeOnRenderObjectCallbackPass", (RenderPassEvent)(-1))
    {
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        var camera = data.Camera;
        var rect = data.PixelRect;
        var d = (1f - 2f * camera.OrthographicSize) * camera.PixelHeight;
        var width = rect.Width + d;
        if (!float.IsFinite(d) || width <= 0f)
        {
            if (m_warned.Add(camera))
            {
                Base.Debugger.LogWarning($"RTRoleCamera '{camera.SceneObject.Name}': orthographic size {camera.OrthographicSize} leaves no viewport width; its pixel rect is kept");
            }

            return;
        }

        var x = 0f - d;
        data.PixelRect = new Rect(x, rect.Y, width, rect.Height);
        var cmd = CommandBufferPool.Get("RTRoleCameraOnRenderObjectCallbackPass");
        using (new ProfilingScope(cmd, m_profilingSampler))
        {
            cmd.SetViewport(new Rect(MathF.Round(x), rect.Y, MathF.Round(width), rect.Height));
        }

        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
