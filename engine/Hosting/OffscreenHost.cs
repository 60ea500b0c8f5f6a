using Engine.Core;
using Engine.Graphics;
using Engine.Graphics.GL;

namespace Engine.Hosting;

/// <summary>
/// A host with real OpenGL and no window: SDL's offscreen video driver with an EGL context (no display needed).
/// Like <see cref="HeadlessHost"/> it runs on a fake clock and a temporary folder unless given others.
/// Create, step and dispose it on one thread: the GL context belongs to that thread.
/// </summary>
public sealed class OffscreenHost : GameHost
{
    private readonly SurfacePresenter? m_presenter;
    private readonly string? m_ownedRoot;

    public OffscreenHost(int width = 96, int height = 96, FolderSet? folders = null, IClock? clock = null)
        : this(width, height, folders, folders == null ? NewRoot() : null, clock)
    {
    }

    private OffscreenHost(int width, int height, FolderSet? folders, string? ownedRoot, IClock? clock)
        : base(folders ?? FolderSet.UnderRoot(ownedRoot!), clock ?? new FakeClock())
    {
        m_ownedRoot = ownedRoot;
        Directory.CreateDirectory(Context.Folders.WritableFolder);
        Directory.CreateDirectory(Context.Folders.TemporaryFolder);
        Clock = Context.Timing.Clock as FakeClock;
        var surface = SdlGLSurface.Open("client", width, height, offscreen: true, resizable: false, vsync: false);
        if (surface == null)
        {
            Dispose();
            throw new InvalidOperationException("no offscreen OpenGL context: SDL's offscreen driver or EGL is missing (see the log)");
        }

        m_presenter = new SurfacePresenter(surface) { KeepFrames = true };
        Native.NativeHelper.DialogHost ??= new Ui.UiDialogHost();
    }

    public GLDevice Device => m_presenter!.Device;

    /// <summary>The fake clock, or null when running on another clock.</summary>
    public FakeClock? Clock { get; }

    /// <summary>The last rendered frame, RGBA rows bottom first.</summary>
    public byte[] LastFrame => m_presenter?.LastFrame ?? [];

    /// <summary>Moves the fake clock on, then runs one frame.</summary>
    public void Step(double seconds)
    {
        (Clock ?? throw new InvalidOperationException("this host does not run on a fake clock")).Advance(seconds);
        Step();
    }

    /// <summary>The pixel of the last frame at (x, y) from the bottom-left corner, as RGBA bytes.</summary>
    public (byte R, byte G, byte B, byte A) PixelAt(int x, int y)
    {
        var frame = LastFrame;
        var i = (y * Screen.Width + x) * 4;
        return i >= 0 && i + 3 < frame.Length ? (frame[i], frame[i + 1], frame[i + 2], frame[i + 3]) : default;
    }

    public override bool WriteScreenshot(string path) => m_presenter?.WriteScreenshot(path) ?? false;

    protected override void RenderFrame() => m_presenter?.Render();

    protected override void Present() => m_presenter?.Present();

    protected override void WaitForNextFrame(double frameStartedSeconds)
    {
        if (Clock != null)
        {
            Clock.Advance(FrameInterval());
        }
        else
        {
            base.WaitForNextFrame(frameStartedSeconds);
        }
    }

    protected override void Dispose(bool disposing)
    {
        m_presenter?.Dispose();
        if (m_ownedRoot == null)
        {
            return;
        }

        try
        {
            Directory.Delete(m_ownedRoot, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the temporary folder {m_ownedRoot}: {ex.Message}");
        }
    }

    private static string NewRoot() => Path.Combine(Path.GetTempPath(), "engine-offscreen-" + Guid.NewGuid().ToString("N"));
}
