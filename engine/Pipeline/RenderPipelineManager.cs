using Engine.Core;
using Engine.Graphics;
using Engine.Pipeline.Forward;

namespace Engine.Pipeline;

/// <summary>
/// Runs the pipeline in effect (the current quality level's, else the default, else the built-in forward pipeline)
/// over the running engine's enabled cameras once per frame. The pipeline is made again when the asset in effect
/// changes and is disposed with its engine. Frames are rendered on the engine's main thread only; one asked for
/// from another thread is refused, logged, as the scene it would draw is the main thread's.
/// </summary>
public static class RenderPipelineManager
{
    /// <summary>The pipeline of the last frame rendered, or null before the first.</summary>
    public static RenderPipeline? CurrentPipeline => Here.Pipeline;

    /// <summary>The context of the frame being rendered; null outside a frame.</summary>
    public static RenderContext? ActiveContext => Here.ActiveContext;

    private static Runner Here => EngineContext.Current.GetOrAdd(static () => new Runner());

    /// <summary>Renders every enabled camera of the running engine with the device, in ascending depth.</summary>
    public static void RenderFrame(IGraphicsDevice device)
    {
        if (!MainThreadQueue.IsMainThread)
        {
            Log.Error($"A frame was asked for on thread {Environment.CurrentManagedThreadId}, not the engine's main thread; it is not rendered");
            return;
        }

        Here.RenderFrame(device);
    }

    /// <summary>One engine's pipeline, its frame context and the camera list reused every frame.</summary>
    private sealed class Runner : IDisposable
    {
        private readonly ForwardPipelineAsset m_builtin = new() { Name = "Built-in forward" };
        private readonly List<Camera> m_cameras = [];
        private RenderPipelineAsset? m_asset;
        private RenderContext? m_context;

        public RenderPipeline? Pipeline { get; private set; }

        public RenderContext? ActiveContext { get; private set; }

        public void RenderFrame(IGraphicsDevice device)
        {
            device.BeginFrame();
            var pipeline = EnsurePipeline();
            if (m_context == null || m_context.Device != device)
            {
                m_context = new RenderContext(device);
            }

            m_cameras.Clear();
            var cameras = Camera.AllCameras;
            for (var i = 0; i < cameras.Count; i++)
            {
                m_cameras.Add(cameras[i]);
            }

            ActiveContext = m_context;
            try
            {
                pipeline.Render(m_context, m_cameras);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            finally
            {
                ActiveContext = null;
            }

            m_context.Submit();
            RenderTexture.ReleaseIdleTemporaries(device);
        }

        public void Dispose()
        {
            Pipeline?.Dispose();
            Pipeline = null;
            m_asset = null;
            m_context = null;
        }

        private RenderPipeline EnsurePipeline()
        {
            var asset = GraphicsSettings.CurrentRenderPipeline ?? m_builtin;
            if (Pipeline == null || asset != m_asset)
            {
                Pipeline?.Dispose();
                m_asset = asset;
                try
                {
                    Pipeline = asset.CreatePipeline();
                    Log.Info($"Render pipeline: {asset}");
                }
                catch (Exception ex)
                {
                    // Kept as the asset in effect, so the failure is reported once, not every frame.
                    Log.Error($"Render pipeline {asset} failed to create ({ex.GetType().Name}: {ex.Message}); rendering with {m_builtin}");
                    Pipeline = m_builtin.CreatePipeline();
                }
            }

            return Pipeline;
        }
    }
}
