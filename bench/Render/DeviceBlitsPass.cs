using Engine.Graphics;
using Engine.Pipeline;

namespace Bench.Render;

/// <summary>
/// The floor's device work: the copies the screen-colour, role-shadow and screen-grab features make, issued straight
/// on the device without command buffers, temporaries or pass set-up, into textures made once as those features make
/// theirs from the camera target's descriptor (its format; the screen colour's full copy with its depth buffer).
/// </summary>
public sealed class DeviceBlitsPass : RenderPass
{
    private RenderTexture? m_half;
    private RenderTexture? m_fullWithDepth;
    private RenderTexture? m_full;
    private RenderTexture? m_quarter;

    public DeviceBlitsPass()
        : base("Device blits", RenderPassEvent.AfterRenderingTransparents)
    {
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        var descriptor = data.CameraTargetDescriptor with { MsaaSamples = 1 };
        m_half ??= new RenderTexture(descriptor with { Width = descriptor.Width / 2, Height = descriptor.Height / 2, DepthFormat = null });
        m_fullWithDepth ??= new RenderTexture(descriptor);
        m_full ??= new RenderTexture(descriptor with { DepthFormat = null });
        m_quarter ??= new RenderTexture(descriptor with { Width = System.Math.Max(1, descriptor.Width / 4), Height = System.Math.Max(1, descriptor.Height / 4), DepthFormat = null });
        var device = context.Device;
        var camera = context.CameraColorTarget;
        device.Blit(camera, m_half, null, 0);
        device.Blit(camera, m_fullWithDepth, null, 0);
        device.Blit(m_fullWithDepth, camera, null, 0);
        device.Blit(camera, m_full, null, 0);
        device.Blit(m_full, camera, null, 0);
        device.Blit(camera, m_quarter, null, 0);
    }
}
