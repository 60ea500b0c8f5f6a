using Engine.Graphics;
using Engine.Math;

namespace Engine.Pipeline;

/// <summary>
/// A step of a camera's render. Passes of one camera run in ascending <see cref="RenderPassEvent"/>, enqueue order
/// breaking ties; a pass runs only for the camera it was enqueued for. Before a pass executes, the renderer binds its
/// target (the camera's, unless <see cref="ConfigureTarget(RenderTargetIdentifier, RenderTargetIdentifier)"/> named
/// another) and clears what <see cref="ConfigureClear"/> asked for, so what a pass before left bound never reaches it.
/// The configuration holds for one camera render.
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

    /// <summary>Whether the pass draws into targets of its own rather than the camera's.</summary>
    public bool OverrideCameraTarget { get; private set; }

    public RenderTargetIdentifier ColorAttachment { get; private set; } = RenderTargetIdentifier.CameraTarget;
    public RenderTargetIdentifier DepthAttachment { get; private set; } = RenderTargetIdentifier.CameraTarget;
    public ClearFlag ClearFlag { get; private set; }
    public Color ClearColor { get; private set; }
    public StoreAction ColorStoreAction { get; private set; }
    public StoreAction DepthStoreAction { get; private set; }

    /// <summary>Draws into <paramref name="color"/> alone, or the camera's colour and depth when it names the camera target.</summary>
    public void ConfigureTarget(RenderTargetIdentifier color) =>
        ConfigureTarget(color, color.Kind == RenderTargetKind.CameraTarget ? RenderTargetIdentifier.CameraTarget : RenderTargetIdentifier.None);

    public void ConfigureTarget(RenderTargetIdentifier color, RenderTargetIdentifier depth)
    {
        OverrideCameraTarget = true;
        ColorAttachment = color;
        DepthAttachment = depth;
    }

    public void ConfigureClear(ClearFlag clearFlag, Color clearColor)
    {
        ClearFlag = clearFlag;
        ClearColor = clearColor;
    }

    public void ConfigureColorStoreAction(StoreAction action) => ColorStoreAction = action;

    public void ConfigureDepthStoreAction(StoreAction action) => DepthStoreAction = action;

    /// <summary>Back to the camera's target, nothing cleared: called when the camera the pass ran for ends.</summary>
    internal void ResetTarget()
    {
        OverrideCameraTarget = false;
        ColorAttachment = RenderTargetIdentifier.CameraTarget;
        DepthAttachment = RenderTargetIdentifier.CameraTarget;
        ClearFlag = ClearFlag.None;
        ClearColor = default;
        ColorStoreAction = StoreAction.Store;
        DepthStoreAction = StoreAction.Store;
    }

    /// <summary>Called before the camera's passes execute, with the camera target's descriptor; may configure the target and clear.</summary>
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
