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
    public static event Action<RenderContext, Camera>? BeginCameraRendering;
    public static event Action<RenderContext, Camera>? EndCameraRendering;

    /// <summary>Renders the given cameras, in the order given.</summary>
    public abstract void Render(RenderContext context, IReadOnlyList<Camera> cameras);

    /// <summary>Renders one camera now, also a disabled one and also from inside another camera's events.</summary>
    public abstract void RenderSingleCamera(RenderContext context, Camera camera);

    public virtual void Dispose()
    {
    }

    protected static void RaiseBeginCameraRendering(RenderContext context, Camera camera) => Raise(BeginCameraRendering, context, camera);

    protected static void RaiseEndCameraRendering(RenderContext context, Camera camera) => Raise(EndCameraRendering, context, camera);

    private static void Raise(Action<RenderContext, Camera>? handlers, RenderContext context, Camera camera)
    {
        if (handlers == null)
        {
            return;
        }

        // Each handler runs on its own, so one that throws does not keep the others from the camera.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<RenderContext, Camera>)handler)(context, camera);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
