using Engine.Native;
using Silk.NET.OpenGL;

namespace Engine.Graphics.GL;

/// <summary>
/// The device facts an OpenGL context reports about itself, for the error-log upload. The contexts
/// this engine makes are 3.3 core or later, which guarantee 3D textures, instancing, shadow samplers
/// and textures of any size; sparse textures are an extension this engine does not use.
/// </summary>
public static class GLGraphicsFacts
{
    public static GraphicsFacts Read(Silk.NET.OpenGL.GL gl, int major, int minor, bool supportsCompute) => new()
    {
        DeviceName = gl.GetStringS(StringName.Renderer) ?? string.Empty,
        DeviceType = major >= 4 || (major == 3 && minor >= 2) ? "OpenGLCore" : "OpenGL",
        DeviceVendor = gl.GetStringS(StringName.Vendor) ?? string.Empty,
        DeviceVersion = "OpenGL " + (gl.GetStringS(StringName.Version) ?? major + "." + minor),
        ShaderLevel = major * 10 + minor,
        MaxTextureSize = gl.GetInteger(GetPName.MaxTextureSize),
        NpotSupport = "Full",
        SupportedRenderTargetCount = gl.GetInteger(GetPName.MaxDrawBuffers),
        Supports3DTextures = true,
        SupportsComputeShaders = supportsCompute,
        SupportsInstancing = true,
        SupportsRawShadowDepthSampling = true,
        SupportsShadows = true,
        SupportsSparseTextures = false,
    };
}
