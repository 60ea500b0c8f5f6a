using Engine.Graphics;
using Engine.Core;

namespace Engine.Pipeline;

/// <summary>
/// Renders one camera at a time as a sequence of passes: the features' passes, then the renderer's own, run in
/// ascending event order with enqueue order breaking ties. Every camera render has its own pass queue, open from the
/// moment the pipeline begins the camera (before its begin event) until it ends, so passes enqueued for one camera,
/// also from its begin event, never run for another, and a camera rendered inside another keeps them apart.
/// </summary>
public abstract class PipelineRenderer
{
    private readonly List<CameraQueue> m_queues = [];
    private readonly CommandBuffer m_setup = new("Pass set-up");
    private int m_open;

    protected PipelineRenderer(PipelineRendererData data)
    {
        Data = data;
        foreach (var feature in data.Features)
        {
            try
            {
                feature.Create();
            }
            catch (Exception ex)
            {
                Log.Error($"Renderer feature '{feature}' failed to create: {ex.Message}");
            }
        }
    }

    public PipelineRendererData Data { get; }

    /// <summary>The renderer's features, in the order of its data.</summary>
    public IReadOnlyList<RendererFeature> Features => Data.Features;

    /// <summary>The passes queued for the camera being rendered; empty between cameras.</summary>
    public IReadOnlyList<RenderPass> ActivePasses => m_open > 0 ? m_queues[m_open - 1].Passes : [];

    /// <summary>
    /// Queues a pass for the camera being rendered. Outside a camera render, or once that camera's passes have begun
    /// to run, it is dropped with a warning.
    /// </summary>
    public void EnqueuePass(RenderPass? pass)
    {
        if (pass == null)
        {
            return;
        }

        if (m_open == 0)
        {
            Log.Warning($"Render pass '{pass.Name}' was enqueued outside any camera render and will not run");
            return;
        }

        var queue = m_queues[m_open - 1];
        if (queue.Running)
        {
            Log.Warning($"Render pass '{pass.Name}' was enqueued while its camera's passes run and will not run");
            return;
        }

        queue.Passes.Add(pass);
    }

    /// <summary>Opens the pass queue of a camera that is about to be rendered.</summary>
    internal void BeginCamera()
    {
        if (m_open == m_queues.Count)
        {
            m_queues.Add(new CameraQueue());
        }

        m_queues[m_open++].Reset();
    }

    internal void EndCamera()
    {
        if (m_open > 0)
        {
            m_queues[--m_open].Reset();
        }
    }

    /// <summary>Gives every active feature its call before the camera is culled.</summary>
    internal void PreCull(Camera camera)
    {
        foreach (var feature in Data.Features)
        {
            if (!feature.IsActive)
            {
                continue;
            }

            try
            {
                feature.OnCameraPreCull(this, camera);
            }
            catch (Exception ex)
            {
                Log.Error($"Renderer feature '{feature}' failed before culling: {ex.Message}");
            }
        }
    }

    /// <summary>Collects the active features' passes, sets up, then runs every queued pass of the camera.</summary>
    internal void Render(RenderContext context, RenderingData data)
    {
        var cameraQueue = m_queues[m_open - 1];
        var queue = cameraQueue.Passes;
        foreach (var feature in Data.Features)
        {
            if (!feature.IsActive)
            {
                continue;
            }

            try
            {
                feature.AddRenderPasses(this, data);
            }
            catch (Exception ex)
            {
                Log.Error($"Renderer feature '{feature}' failed to add its passes: {ex.Message}");
            }
        }

        foreach (var pass in queue)
        {
            data.RequiresDepthTexture |= (pass.Input & RenderPassInput.Depth) != 0;
            data.RequiresOpaqueTexture |= (pass.Input & RenderPassInput.Color) != 0;
        }

        Setup(context, data);
        StableSort.Sort(queue, static (a, b) => a.RenderPassEvent > b.RenderPassEvent);
        cameraQueue.Running = true;
        foreach (var pass in queue)
        {
            Run(context, pass, data, configure: true);
        }

        foreach (var pass in queue)
        {
            try
            {
                if (!context.BindPassTarget(pass))
                {
                    Log.Error($"Render pass '{pass.Name}' skipped for camera {data.Camera}: its target {pass.ColorAttachment} does not exist");
                    continue;
                }

                context.SetExecutingPass(pass);
                pass.Execute(context, data);
            }
            catch (Exception ex)
            {
                Log.Error($"Render pass '{pass.Name}' failed for camera {data.Camera}: {ex.Message}");
            }
            finally
            {
                context.SetExecutingPass(null);
            }
        }

        foreach (var pass in queue)
        {
            Run(context, pass, data, configure: false);
            pass.ResetTarget();
        }

        FinishCamera(context, data);
    }

    /// <summary>Makes the camera's targets and enqueues the renderer's own passes.</summary>
    protected abstract void Setup(RenderContext context, RenderingData data);

    /// <summary>Releases what <see cref="Setup"/> made for the camera.</summary>
    protected abstract void FinishCamera(RenderContext context, RenderingData data);

    private void Run(RenderContext context, RenderPass pass, RenderingData data, bool configure)
    {
        try
        {
            if (configure)
            {
                pass.Configure(m_setup, data.CameraTargetDescriptor);
            }
            else
            {
                pass.OnCameraCleanup(m_setup);
            }

            context.ExecuteCommandBuffer(m_setup);
        }
        catch (Exception ex)
        {
            Log.Error($"Render pass '{pass.Name}' failed to {(configure ? "configure" : "clean up")}: {ex.Message}");
        }
        finally
        {
            m_setup.Clear();
        }
    }

    /// <summary>One camera render's passes; once they run, the list is fixed so the walks over it stay valid.</summary>
    private sealed class CameraQueue
    {
        public List<RenderPass> Passes { get; } = new(32);
        public bool Running { get; set; }

        public void Reset()
        {
            Passes.Clear();
            Running = false;
        }
    }
}
