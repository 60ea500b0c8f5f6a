using Engine.Core;
using Engine.Graphics;

namespace Engine.Pipeline;

/// <summary>
/// Renders the cameras of a frame. Every camera render raises <see cref="BeginCameraRendering"/> before anything of it
/// is drawn and <see cref="EndCameraRendering"/> after; a handler may render another camera at once with
/// <see cref="RenderSingleCamera"/>, and the outer camera's render is unaffected.
/// </summary>
public abstract class RenderPipeline : IDisposable
{
    private static readonly object s_gate = new();
    private static Action<RenderContext, Camera>[] s_begin = [];
    private static Action<RenderContext, Camera>[] s_end = [];

    public static event Action<RenderContext, Camera> BeginCameraRendering
    {
        add => Change(ref s_begin, value, true);
        remove => Change(ref s_begin, value, false);
    }

    public static event Action<RenderContext, Camera> EndCameraRendering
    {
        add => Change(ref s_end, value, true);
        remove => Change(ref s_end, value, false);
    }

    /// <summary>Renders the given cameras, in the order given.</summary>
    public abstract void Render(RenderContext context, IReadOnlyList<Camera> cameras);

    /// <summary>Renders one camera now, also a disabled one and also from inside another camera's events.</summary>
    public abstract void RenderSingleCamera(RenderContext context, Camera camera);

    public virtual void Dispose()
    {
    }

    protected static void RaiseBeginCameraRendering(RenderContext context, Camera camera) => Raise(Volatile.Read(ref s_begin), context, camera);

    protected static void RaiseEndCameraRendering(RenderContext context, Camera camera) => Raise(Volatile.Read(ref s_end), context, camera);

    /// <summary>Handlers are kept as an array replaced on change, so raising walks a snapshot without allocating.</summary>
    private static void Change(ref Action<RenderContext, Camera>[] handlers, Action<RenderContext, Camera> handler, bool add)
    {
        lock (s_gate)
        {
            if (add)
            {
                handlers = [.. handlers, handler];
                return;
            }

            var index = Array.LastIndexOf(handlers, handler);
            if (index >= 0)
            {
                handlers = [.. handlers[..index], .. handlers[(index + 1)..]];
            }
        }
    }

    private static void Raise(Action<RenderContext, Camera>[] handlers, RenderContext context, Camera camera)
    {
        // Each handler runs on its own, so one that throws does not keep the others from the camera.
        foreach (var handler in handlers)
        {
            try
            {
                handler(context, camera);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
