using Engine.Core;
using Engine.Graphics;
using Engine.Pipeline.Forward;

namespace Engine.Pipeline;

/// <summary>
/// Runs the pipeline in effect (the current quality level's, else the default, else the built-in forward pipeline)
/// over the enabled cameras once per frame. The pipeline is made again when the asset in effect changes.
/// </summary>
public static class RenderPipelineManager
{
    private static readonly ForwardPipelineAsset s_builtin = new() { Name = "Built-in forward" };
    private static readonly List<Camera> s_cameras = [];
    private static RenderPipelineAsset? s_asset;
    private static RenderPipeline? s_pipeline;
    private static RenderContext? s_context;

    /// <summary>The pipeline of the last frame rendered, or null before the first.</summary>
    public static RenderPipeline? CurrentPipeline => s_pipeline;

    /// <summary>The context of the frame being rendered; null outside a frame.</summary>
    public static RenderContext? ActiveContext { get; private set; }

    /// <summary>Renders every enabled camera of the running engine with the device, in ascending depth.</summary>
    public static void RenderFrame(IGraphicsDevice device)
    {
        device.BeginFrame();
        var pipeline = EnsurePipeline();
        if (s_context == null || s_context.Device != device)
        {
            s_context = new RenderContext(device);
        }

        s_cameras.Clear();
        foreach (var camera in Camera.AllCameras)
        {
            s_cameras.Add(camera);
        }

        ActiveContext = s_context;
        try
        {
            pipeline.Render(s_context, s_cameras);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        finally
        {
            ActiveContext = null;
        }

        s_context.Submit();
        RenderTexture.ReleaseIdleTemporaries(device);
    }

    /// <summary>Drops the pipeline so the next frame makes it again (after settings change, or between tests).</summary>
    public static void Reset()
    {
        s_pipeline?.Dispose();
        s_pipeline = null;
        s_asset = null;
        s_context = null;
    }

    private static RenderPipeline EnsurePipeline()
    {
        var asset = GraphicsSettings.CurrentRenderPipeline ?? s_builtin;
        if (s_pipeline == null || asset != s_asset)
        {
            s_pipeline?.Dispose();
            s_asset = asset;
            try
            {
                s_pipeline = asset.CreatePipeline();
                Log.Info($"Render pipeline: {asset}");
            }
            catch (Exception ex)
            {
                // Kept as the asset in effect, so the failure is reported once, not every frame.
                Log.Error($"Render pipeline {asset} failed to create ({ex.GetType().Name}: {ex.Message}); rendering with {s_builtin}");
                s_pipeline = s_builtin.CreatePipeline();
            }
        }

        return s_pipeline;
    }
}
