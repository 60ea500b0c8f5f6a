using Engine.Core;
using Engine.Graphics;
using Engine.Input;
using SDL;
using static SDL.SDL3;

namespace Engine.Hosting;

/// <summary>
/// The client's host: a resizable SDL window titled "client" with an OpenGL context (4.5 core, else 3.3) and vsync.
/// Each frame starts with the event pump: quit and close requests quit the engine, focus changes raise focus events,
/// minimising pauses and restoring resumes, resizes change the screen size, and keys, mouse and touch become input events.
/// </summary>
public sealed unsafe class WindowHost : GameHost
{
    public const string Title = "client";
    private readonly SurfacePresenter m_presenter;

    private WindowHost(SurfacePresenter presenter, FolderSet folders, IClock clock)
        : base(folders, clock)
    {
        m_presenter = presenter;
    }

    /// <summary>Opens the window; null (logged) when no window or GL context can be made.</summary>
    public static WindowHost? Open(FolderSet folders, IClock clock, int width = 1280, int height = 720)
    {
        var surface = Graphics.GL.SdlGLSurface.Open(Title, width, height, offscreen: false, resizable: true, vsync: true);
        if (surface == null)
        {
            return null;
        }

        surface.Show();
        var host = new WindowHost(new SurfacePresenter(surface), folders, clock);
        Native.NativeHelper.DialogHost = new Ui.UiDialogHost();
        Native.NativeHelper.UseSystemClipboard();
        Core.Application.UseWindow();
        return host;
    }

    /// <summary>When set, each frame is read back so <see cref="WriteScreenshot"/> can save the last one.</summary>
    public bool KeepFrames
    {
        get => m_presenter.KeepFrames;
        set => m_presenter.KeepFrames = value;
    }

    public override bool WriteScreenshot(string path) => m_presenter.WriteScreenshot(path);

    /// <summary>SDL's id of the window, which window events carry.</summary>
    internal SDL_WindowID WindowId => SDL_GetWindowID(m_presenter.Surface.Window);

    protected override void PollEvents()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            Handle(e);
        }
    }

    protected override void RenderFrame() => m_presenter.Render();

    protected override void Present() => m_presenter.Present();

    /// <summary>Vsync paces the frames when the driver has it (sleeping on top would halve the rate); otherwise the target frame rate does.</summary>
    protected override void WaitForNextFrame(double frameStartedSeconds)
    {
        if (!m_presenter.Surface.IsVsynced)
        {
            base.WaitForNextFrame(frameStartedSeconds);
        }
    }

    protected override void Dispose(bool disposing)
    {
        // The dialogs are drawn in the window that goes with the presenter.
        if (Native.NativeHelper.DialogHost is Ui.UiDialogHost)
        {
            Native.NativeHelper.DialogHost = null;
        }

        m_presenter.Dispose();
    }

    private void Handle(in SDL_Event e)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                Application.Quit();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                SetFocused(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                SetFocused(false);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                SetPaused(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                SetPaused(false);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                Screen.SetSize(e.window.data1, e.window.data2);
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
                InputEvents.RaiseKey(new KeyEvent((int)e.key.scancode, (int)e.key.key, e.key.down, e.key.repeat));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                InputEvents.RaisePointer(new PointerEvent(e.button.down ? PointerPhase.Down : PointerPhase.Up, 0, e.button.x, FlipY(e.button.y), MouseButton(e.button.button)));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                InputEvents.RaisePointer(new PointerEvent(PointerPhase.Move, 0, e.motion.x, FlipY(e.motion.y), -1));
                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                var phase = (SDL_EventType)e.type switch
                {
                    SDL_EventType.SDL_EVENT_FINGER_DOWN => PointerPhase.Down,
                    SDL_EventType.SDL_EVENT_FINGER_UP => PointerPhase.Up,
                    SDL_EventType.SDL_EVENT_FINGER_CANCELED => PointerPhase.Cancel,
                    _ => PointerPhase.Move,
                };
                // Finger positions come normalised to the window; touches are pointers from 1 up.
                InputEvents.RaisePointer(new PointerEvent(phase, 1 + (int)((ulong)e.tfinger.fingerID % int.MaxValue), e.tfinger.x * Screen.Width, (1f - e.tfinger.y) * Screen.Height, 0));
                break;
        }
    }

    private static float FlipY(float y) => Screen.Height - y;

    /// <summary>SDL numbers buttons left 1, middle 2, right 3; pointer events use 0, 1, 2.</summary>
    private static int MouseButton(byte button) => button - 1;
}
