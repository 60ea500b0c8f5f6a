using Engine.Graphics;
using Engine.Pipeline;

namespace Bench.Render;

/// <summary>
/// The floor's device work: the copies the screen-colour, role-shadow and screen-grab features make, issued straight
/// on the device into textures made once, without command buffers, temporaries or pass set-up.
/// </summary>
public sealed class DeviceBlitsPass : RenderPass
{
    private readonly RenderTexture m_half;
    private readonly RenderTexture m_full;
    private readonly RenderTexture m_quarter;

    public DeviceBlitsPass(int width, int height)
        : base("Device blits", RenderPassEvent.AfterRenderingTransparents)
    {
        m_half = new RenderTexture(width / 2, height / 2, TextureFormat.RGBA8_SRGB);
        m_full = new RenderTexture(width, height, TextureFormat.RGBA8_SRGB);
        m_quarter = new RenderTexture(width / 4, height / 4, TextureFormat.RGBA8_SRGB);
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        var device = context.Device;
        var camera = context.CameraColorTarget;
        device.Blit(camera, m_half, null, 0);
        device.Blit(camera, m_full, null, 0);
        device.Blit(m_full, camera, null, 0);
        device.Blit(camera, m_full, null, 0);
        device.Blit(m_full, camera, null, 0);
        device.Blit(camera, m_quarter, null, 0);
    }
}
