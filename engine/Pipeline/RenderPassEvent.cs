namespace Engine.Pipeline;

/// <summary>Where in a camera's render a pass runs; any integer between the named points is allowed.</summary>
public enum RenderPassEvent
{
    BeforeRendering = 0,
    BeforeRenderingPrePasses = 150,
    BeforeRenderingOpaques = 250,
    AfterRenderingOpaques = 300,
    BeforeRenderingSkybox = 350,
    AfterRenderingSkybox = 400,
    BeforeRenderingTransparents = 450,
    AfterRenderingTransparents = 500,
    AfterRendering = 1000,
}
