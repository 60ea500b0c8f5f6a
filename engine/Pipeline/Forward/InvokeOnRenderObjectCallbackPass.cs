namespace Engine.Pipeline.Forward;

/// <summary>Lets the visible renderers' callbacks draw after the camera's objects (<c>OnRenderObject</c>).</summary>
internal sealed class InvokeOnRenderObjectCallbackPass : RenderPass
{
    public InvokeOnRenderObjectCallbackPass()
        : base("Render object callbacks", RenderPassEvent.AfterRenderingTransparents + 50)
    {
    }

    public override void Execute(RenderContext context, RenderingData data) => context.InvokeOnRenderObjectCallback(data.Culling);
}
