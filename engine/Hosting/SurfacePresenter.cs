using Engine.Core;
using Engine.Graphics;
using Engine.Graphics.GL;
using Engine.Pipeline;
using Engine.Ui;

namespace Engine.Hosting;

/// <summary>The graphics half of a host: renders the cameras into the surface, shows the frame, and captures it.</summary>
internal sealed class SurfacePresenter : IDisposable
{
    private readonly SdlGLSurface m_surface;

    public SurfacePresenter(SdlGLSurface surface)
    {
        m_surface = surface;
        var (width, height) = surface.PixelSize;
        Screen.SetSize(width, height);
        Device = new GLDevice(surface.Api, surface.VersionMajor, surface.VersionMinor, () => surface.PixelSize);
        GraphicsCapabilities.SetDevice(Device);
        Native.DeviceInfo.Graphics = GLGraphicsFacts.Read(surface.Api, surface.VersionMajor, surface.VersionMinor, Device.SupportsCompute);
    }

    public GLDevice Device { get; }
    public SdlGLSurface Surface => m_surface;

    /// <summary>The last presented frame as RGBA rows bottom first; empty when it could not be read.</summary>
    public byte[] LastFrame { get; private set; } = [];

    /// <summary>When set, every presented frame is read back into <see cref="LastFrame"/>.</summary>
    public bool KeepFrames { get; set; }

    public void Render()
    {
        m_surface.MakeCurrent();
        var (width, height) = m_surface.PixelSize;
        Screen.SetSize(width, height);
        GraphicsCapabilities.SetDevice(Device);
        RenderPipelineManager.RenderFrame(Device);
        UiStage.RenderFrame(Device);
    }

    public void Present()
    {
        if (KeepFrames)
        {
            LastFrame = ReadScreen();
        }

        m_surface.Swap();
    }

    /// <summary>Reads the screen now (before the swap of this frame it is the frame just rendered).</summary>
    public byte[] ReadScreen()
    {
        var (width, height) = m_surface.PixelSize;
        var pixels = new byte[width * height * 4];
        return Device.ReadPixels(null, 0, 0, width, height, pixels) ? pixels : [];
    }

    /// <summary>Writes the last kept frame as PNG; false (logged) when there is none or the file cannot be written.</summary>
    public bool WriteScreenshot(string path)
    {
        var (width, height) = m_surface.PixelSize;
        if (LastFrame.Length != width * height * 4)
        {
            Log.Error($"Screenshot {path}: no frame has been kept to write");
            return false;
        }

        var png = ImageCodec.EncodePng(width, height, Texture2D.FlipRows(LastFrame, width, height));
        if (png.Length == 0)
        {
            return false;
        }

        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var temporary = full + ".tmp";
            File.WriteAllBytes(temporary, png);
            File.Move(temporary, full, overwrite: true);
            Log.Info($"Screenshot written to {full}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot {path}: could not write: {ex.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        m_surface.MakeCurrent();
        GraphicsCapabilities.SetDevice(null);
        Native.DeviceInfo.Graphics = new Native.GraphicsFacts();
        Device.Dispose();
        m_surface.Dispose();
    }
}
