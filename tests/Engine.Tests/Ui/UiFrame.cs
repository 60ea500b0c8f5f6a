using Engine.Graphics;
using Engine.Math;
using Engine.Tests.Graphics;

namespace Engine.Tests.Ui;

/// <summary>The engine's interface stage drawn on real GL and read back.</summary>
public static class UiFrame
{
    /// <summary>The stage drawn over black into the lower-left <paramref name="size"/>² pixels of the surface, rows from the bottom.</summary>
    public static byte[] Render(GLThread gl, int size) => gl.Run(device =>
    {
        device.SetRenderTarget(null, null, LoadAction.DontCare, StoreAction.Store);
        device.SetViewport(0, 0, size, size);
        device.Clear(true, true, new Color(0, 0, 0, 1));
        Engine.Ui.UiStage.inst.Render(device);
        var pixels = new byte[size * size * 4];
        Assert.True(device.ReadPixels(null, 0, 0, size, size, pixels));
        return pixels;
    });

    /// <summary>The colour at a point given from the top-left, as the interface places things.</summary>
    public static (int R, int G, int B) At(byte[] frame, int size, int x, int y)
    {
        var offset = (((size - 1 - y) * size) + x) * 4;
        return (frame[offset], frame[offset + 1], frame[offset + 2]);
    }
}
