using Engine.Graphics;

namespace Engine.Pipeline;

/// <summary>
/// A step of a camera's render. Passes of one camera run in ascending <see cref="RenderPassEvent"/>, enqueue order
/// breaking ties; a pass runs only for the camera it was enqueued for.
/// </summary>
public abstract class RenderPass
{
    protected RenderPass(string name, RenderPassEvent renderPassEvent)
    {
        Name = name;
        RenderPassEvent = renderPassEvent;
    }

    public string Name { get; }
    public RenderPassEvent RenderPassEvent { get; set; }

    /// <summary>The camera textures this pass reads; the renderer makes them for the camera the pass is enqueued for.</summary>
    public RenderPassInput Input { get; private set; }

    public void ConfigureInput(RenderPassInput input) => Input = input;

    /// <summary>Called before the camera's passes execute, with the camera target's descriptor.</summary>
    public virtual void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTargetDescriptor)
    {
    }

    public abstract void Execute(RenderContext context, RenderingData data);

    /// <summary>Called after every pass of the camera has run: release what <see cref="Configure"/> made.</summary>
    public virtual void OnCameraCleanup(CommandBuffer cmd)
    {
    }

    public override string ToString() => $"{Name} @{(int)RenderPassEvent}";
}
