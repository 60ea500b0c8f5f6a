using Silk.NET.OpenGL;

namespace Engine.Graphics.GL;

/// <summary>The OpenGL value of each engine enum the device passes on, and which uniform types bind textures.</summary>
internal static class GLEnums
{
    public static PrimitiveType Primitive(MeshTopology topology) => topology switch
    {
        MeshTopology.Lines => PrimitiveType.Lines,
        MeshTopology.LineStrip => PrimitiveType.LineStrip,
        MeshTopology.Points => PrimitiveType.Points,
        _ => PrimitiveType.Triangles,
    };

    public static DepthFunction Compare(CompareFunction f) => f switch
    {
        CompareFunction.Never => DepthFunction.Never,
        CompareFunction.Less => DepthFunction.Less,
        CompareFunction.Equal => DepthFunction.Equal,
        CompareFunction.LessEqual => DepthFunction.Lequal,
        CompareFunction.Greater => DepthFunction.Greater,
        CompareFunction.NotEqual => DepthFunction.Notequal,
        CompareFunction.GreaterEqual => DepthFunction.Gequal,
        _ => DepthFunction.Always,
    };

    public static BlendingFactor Factor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => BlendingFactor.Zero,
        BlendFactor.SrcColor => BlendingFactor.SrcColor,
        BlendFactor.OneMinusSrcColor => BlendingFactor.OneMinusSrcColor,
        BlendFactor.SrcAlpha => BlendingFactor.SrcAlpha,
        BlendFactor.OneMinusSrcAlpha => BlendingFactor.OneMinusSrcAlpha,
        BlendFactor.DstColor => BlendingFactor.DstColor,
        BlendFactor.OneMinusDstColor => BlendingFactor.OneMinusDstColor,
        BlendFactor.DstAlpha => BlendingFactor.DstAlpha,
        BlendFactor.OneMinusDstAlpha => BlendingFactor.OneMinusDstAlpha,
        _ => BlendingFactor.One,
    };

    public static BlendEquationModeEXT Equation(BlendOp op) => op switch
    {
        BlendOp.Subtract => BlendEquationModeEXT.FuncSubtract,
        BlendOp.ReverseSubtract => BlendEquationModeEXT.FuncReverseSubtract,
        BlendOp.Min => BlendEquationModeEXT.Min,
        BlendOp.Max => BlendEquationModeEXT.Max,
        _ => BlendEquationModeEXT.FuncAdd,
    };

    public static Silk.NET.OpenGL.StencilOp Stencil(StencilOp op) => op switch
    {
        StencilOp.Zero => Silk.NET.OpenGL.StencilOp.Zero,
        StencilOp.Replace => Silk.NET.OpenGL.StencilOp.Replace,
        StencilOp.IncrementSaturate => Silk.NET.OpenGL.StencilOp.Incr,
        StencilOp.DecrementSaturate => Silk.NET.OpenGL.StencilOp.Decr,
        StencilOp.Invert => Silk.NET.OpenGL.StencilOp.Invert,
        StencilOp.IncrementWrap => Silk.NET.OpenGL.StencilOp.IncrWrap,
        StencilOp.DecrementWrap => Silk.NET.OpenGL.StencilOp.DecrWrap,
        _ => Silk.NET.OpenGL.StencilOp.Keep,
    };

    public static GLEnum Wrap(WrapMode wrap) => wrap switch
    {
        WrapMode.Clamp => GLEnum.ClampToEdge,
        WrapMode.Mirror => GLEnum.MirroredRepeat,
        _ => GLEnum.Repeat,
    };

    public static FramebufferAttachment DepthAttachment(TextureFormat format) =>
        format == TextureFormat.Depth24Stencil8 ? FramebufferAttachment.DepthStencilAttachment : FramebufferAttachment.DepthAttachment;

    public static bool IsSampler(UniformType type) =>
        type is UniformType.Sampler2D or UniformType.Sampler2DShadow or UniformType.IntSampler2D or UniformType.UnsignedIntSampler2D;

    public static bool IsImage(UniformType type) => (GLEnum)type is GLEnum.Image2D or GLEnum.IntImage2D or GLEnum.UnsignedIntImage2D;
}
