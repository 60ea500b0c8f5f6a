using Engine.Core;
using SDL;
using Silk.NET.OpenGL;
using static SDL.SDL3;

namespace Engine.Graphics.GL;

/// <summary>
/// An SDL window with an OpenGL context: 4.5 core when the driver has it, else 3.3 core.
/// With <c>offscreen</c> the SDL offscreen video driver is used (EGL, no display needed) and the window stays hidden.
/// The context belongs to the thread that created the surface; all GL calls must come from that thread.
/// </summary>
public sealed unsafe class SdlGLSurface : IDisposable
{
    private static readonly (int Major, int Minor)[] s_versions = [(4, 5), (3, 3)];
    private SDL_Window* m_window;
    private SDL_GLContextState* m_context;

    private SdlGLSurface(SDL_Window* window, SDL_GLContextState* context, Silk.NET.OpenGL.GL gl, int major, int minor)
    {
        m_window = window;
        m_context = context;
        Api = gl;
        VersionMajor = major;
        VersionMinor = minor;
    }

    public Silk.NET.OpenGL.GL Api { get; }
    public int VersionMajor { get; }
    public int VersionMinor { get; }

    /// <summary>Whether buffer swaps wait for the display; false when vsync was not asked for or the driver refused it.</summary>
    public bool IsVsynced { get; private init; }
    public SDL_Window* Window => m_window;

    /// <summary>Opens the surface, or returns null after logging why it could not.</summary>
    public static SdlGLSurface? Open(string title, int width, int height, bool offscreen, bool resizable, bool vsync) =>
        Open(title, width, height, offscreen, resizable, vsync, s_versions[0]);

    /// <summary>Opens the surface trying no version newer than <paramref name="newest"/> (tests use it to run the 3.3 path).</summary>
    internal static SdlGLSurface? Open(string title, int width, int height, bool offscreen, bool resizable, bool vsync, (int Major, int Minor) newest)
    {
        if (offscreen)
        {
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen");
        }

        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            Log.Error($"Graphics: video start failed: {SDL_GetError()}");
            return null;
        }

        var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL;
        if (offscreen)
        {
            flags |= SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        }

        if (resizable)
        {
            flags |= SDL_WindowFlags.SDL_WINDOW_RESIZABLE;
        }

        foreach (var (major, minor) in s_versions)
        {
            if (major > newest.Major || (major == newest.Major && minor > newest.Minor))
            {
                continue;
            }

            SDL_GL_ResetAttributes();
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, major);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, minor);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 24);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_FRAMEBUFFER_SRGB_CAPABLE, 1);
            var window = SDL_CreateWindow(title, width, height, flags);
            if (window == null)
            {
                Log.Error($"Graphics: window creation failed: {SDL_GetError()}");
                SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
                return null;
            }

            var context = SDL_GL_CreateContext(window);
            if (context == null)
            {
                Log.Warning($"Graphics: no OpenGL {major}.{minor} core context: {SDL_GetError()}");
                SDL_DestroyWindow(window);
                continue;
            }

            var synced = vsync && SDL_GL_SetSwapInterval(1);
            if (!vsync)
            {
                SDL_GL_SetSwapInterval(0);
            }

            var gl = Silk.NET.OpenGL.GL.GetApi(name => SDL_GL_GetProcAddress(name));
            Log.Info($"Graphics: OpenGL {gl.GetStringS(StringName.Version)} on {gl.GetStringS(StringName.Renderer)} ({SDL_GetCurrentVideoDriver()})");
            return new SdlGLSurface(window, context, gl, major, minor) { IsVsynced = synced };
        }

        Log.Error("Graphics: no usable OpenGL context (need 3.3 core or newer)");
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
        return null;
    }

    /// <summary>The drawable size in pixels.</summary>
    public (int Width, int Height) PixelSize
    {
        get
        {
            int w, h;
            SDL_GetWindowSizeInPixels(m_window, &w, &h);
            return (w, h);
        }
    }

    public void Show() => SDL_ShowWindow(m_window);

    public void Swap() => SDL_GL_SwapWindow(m_window);

    /// <summary>Makes this surface's context the current one of the calling thread.</summary>
    public bool MakeCurrent() => SDL_GL_MakeCurrent(m_window, m_context);

    public void Dispose()
    {
        if (m_window == null)
        {
            return;
        }

        SDL_GL_DestroyContext(m_context);
        SDL_DestroyWindow(m_window);
        m_context = null;
        m_window = null;
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
    }
}
