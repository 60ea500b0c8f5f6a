namespace Engine.Pipeline.Forward;

internal sealed class DrawSkyboxPass : RenderPass
{
    public DrawSkyboxPass()
        : base("Draw skybox", RenderPassEvent.BeforeRenderingSkybox)
    {
    }

    public override void Execute(RenderContext context, RenderingData data) => context.DrawSkybox(data.Camera);
}
