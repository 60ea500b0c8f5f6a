using Silk.NET.OpenGL;
using GLApi = Silk.NET.OpenGL.GL;

namespace Engine.Graphics.GL;

/// <summary>Sets a shader pass's fixed-function state: culling, depth, blending, colour mask and stencil.</summary>
internal static class GLRenderState
{
    /// <summary><paramref name="invertCulling"/> swaps which faces are culled, for mirrored views.</summary>
    public static void Apply(GLApi gl, RenderState state, bool invertCulling)
    {
        if (state.Cull == CullMode.Off)
        {
            gl.Disable(EnableCap.CullFace);
        }
        else
        {
            gl.Enable(EnableCap.CullFace);
            var back = state.Cull == CullMode.Back;
            gl.CullFace(back != invertCulling ? TriangleFace.Back : TriangleFace.Front);
        }

        gl.Enable(EnableCap.DepthTest);
        gl.DepthFunc(GLEnums.Compare(state.DepthTest));
        gl.DepthMask(state.DepthWrite);
        if (state.BlendEnabled)
        {
            gl.Enable(EnableCap.Blend);
            gl.BlendFunc(GLEnums.Factor(state.SourceBlend), GLEnums.Factor(state.DestinationBlend));
            gl.BlendEquation(GLEnums.Equation(state.BlendOperation));
        }
        else
        {
            gl.Disable(EnableCap.Blend);
        }

        var mask = state.ColorMask;
        gl.ColorMask((mask & ColorWriteMask.Red) != 0, (mask & ColorWriteMask.Green) != 0, (mask & ColorWriteMask.Blue) != 0, (mask & ColorWriteMask.Alpha) != 0);
        if (state.StencilEnabled)
        {
            gl.Enable(EnableCap.StencilTest);
            gl.StencilFunc((StencilFunction)GLEnums.Compare(state.StencilCompare), state.StencilReference, (uint)state.StencilReadMask);
            gl.StencilOp(GLEnums.Stencil(state.StencilFail), GLEnums.Stencil(state.StencilDepthFail), GLEnums.Stencil(state.StencilPass));
            gl.StencilMask((uint)state.StencilWriteMask);
        }
        else
        {
            gl.Disable(EnableCap.StencilTest);
        }
    }
}
