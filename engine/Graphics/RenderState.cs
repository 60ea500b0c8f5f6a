namespace Engine.Graphics;

/// <summary>The fixed-function state a shader pass draws with.</summary>
public sealed class RenderState
{
    public CullMode Cull { get; set; } = CullMode.Back;
    public bool DepthWrite { get; set; } = true;
    public CompareFunction DepthTest { get; set; } = CompareFunction.LessEqual;
    public bool BlendEnabled => !(SourceBlend == BlendFactor.One && DestinationBlend == BlendFactor.Zero);
    public BlendFactor SourceBlend { get; set; } = BlendFactor.One;
    public BlendFactor DestinationBlend { get; set; } = BlendFactor.Zero;
    public BlendOp BlendOperation { get; set; } = BlendOp.Add;
    public ColorWriteMask ColorMask { get; set; } = ColorWriteMask.All;
    public bool StencilEnabled { get; set; }
    public int StencilReference { get; set; }
    public int StencilReadMask { get; set; } = 255;
    public int StencilWriteMask { get; set; } = 255;
    public CompareFunction StencilCompare { get; set; } = CompareFunction.Always;
    public StencilOp StencilPass { get; set; } = StencilOp.Keep;
    public StencilOp StencilFail { get; set; } = StencilOp.Keep;
    public StencilOp StencilDepthFail { get; set; } = StencilOp.Keep;

    public RenderState Clone() => (RenderState)MemberwiseClone();
}
