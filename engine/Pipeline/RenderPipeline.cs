using Engine.Core;
using Engine.Graphics;

namespace Engine.Pipeline;

/// <summary>
/// Renders the cameras of a frame. Every camera render raises <see cref="BeginCameraRendering"/> before anything of it
/// is drawn and <see cref="EndCameraRendering"/> after; a handler may render another camera at once with
/// <see cref="RenderSingleCamera"/>, and the outer camera's render is unaffected. Handlers hear the cameras of the
/// engine they were added in.
/// </summary>
public abstract class RenderPipeline : IDisposable
{
    public static event Action<RenderContext, Camera> BeginCameraRendering
    {
        add => Here.Change(begin: true, value, add: true);
        remove => Here.Change(begin: true, value, add: false);
    }

    public static event Action<RenderContext, Camera> EndCameraRendering
    {
        add => Here.Change(begin: false, value, add: true);
        remove => Here.Change(begin: false, value, add: false);
    }

    private static CameraHandlers Here => EngineContext.Current.GetOrAdd(static () => new CameraHandlers());

    /// <summary>Renders the given cameras, in the order given.</summary>
    public abstract void Render(RenderContext context, IReadOnlyList<Camera> cameras);

    /// <summary>Renders one camera now, also a disabled one and also from inside another camera's events.</summary>
    public abstract void RenderSingleCamera(RenderContext context, Camera camera);

    public virtual void Dispose()
    {
    }

    protected static void RaiseBeginCameraRendering(RenderContext context, Camera camera) => Raise(Here.Begin, context, camera);

    protected static void RaiseEndCameraRendering(RenderContext context, Camera camera) => Raise(Here.End, context, camera);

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

    /// <summary>Handlers are kept as arrays replaced on change, so raising walks a snapshot without allocating.</summary>
    private sealed class CameraHandlers
    {
        private readonly Lock m_gate = new();
        private Action<RenderContext, Camera>[] m_begin = [];
        private Action<RenderContext, Camera>[] m_end = [];

        public Action<RenderContext, Camera>[] Begin => Volatile.Read(ref m_begin);

        public Action<RenderContext, Camera>[] End => Volatile.Read(ref m_end);

        public void Change(bool begin, Action<RenderContext, Camera> handler, bool add)
        {
            lock (m_gate)
            {
                ref var handlers = ref begin ? ref m_begin : ref m_end;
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
    }
}
