using Engine.Math;
using Silk.NET.OpenGL;
using GLApi = Silk.NET.OpenGL.GL;

namespace Engine.Graphics.GL;

/// <summary>
/// Sets a program's uniforms for one draw or dispatch. Each value comes from the draw's property block, else the
/// material's (or compute shader's) own values, else the shader globals, else the shader's declared default; a
/// sampler with no texture anywhere is logged once and shows magenta.
/// </summary>
internal sealed unsafe class GLUniformBinder
{
    private static readonly int s_objectToWorld = ShaderPropertyIds.ToId("_ObjectToWorld");
    private static readonly int s_worldToObject = ShaderPropertyIds.ToId("_WorldToObject");
    private readonly GLApi m_gl;
    private readonly GLRenderTargets m_targets;
    private readonly GLReports m_reports;
    private readonly float[] m_arrayScratch = new float[4 * 64];

    public GLUniformBinder(GLApi gl, GLRenderTargets targets, GLReports reports)
    {
        m_gl = gl;
        m_targets = targets;
        m_reports = reports;
    }

    private delegate bool TryGet<T>(PropertySet set, int id, out T value);

    /// <summary>
    /// Sets every uniform of the bound program. <paramref name="shader"/> gives declared defaults (none for compute);
    /// <paramref name="drawing"/> names the material in the log, null for a compute shader.
    /// </summary>
    public void Bind(GLProgram program, PropertySet? block, PropertySet? own, Shader? shader, in Matrix4x4 matrix, Material? drawing)
    {
        var globals = ShaderGlobals.Values;
        foreach (var u in program.Uniforms)
        {
            if (u.PropertyId == s_objectToWorld)
            {
                SetMatrix(u.Location, matrix);
                continue;
            }

            if (u.PropertyId == s_worldToObject)
            {
                SetMatrix(u.Location, matrix.Inverse);
                continue;
            }

            ShaderProperty? declared = null;
            if (shader != null && shader.TryGetProperty(u.PropertyId, out var p))
            {
                declared = p;
            }

            switch (u.Type)
            {
                case UniformType.Float when u.Size > 1:
                    SetFloatArray(u, block, own, globals);
                    break;
                case UniformType.Float:
                    m_gl.Uniform1(u.Location, LookupFloat(u.PropertyId, block, own, globals, declared));
                    break;
                case UniformType.Int or UniformType.Bool:
                    m_gl.Uniform1(u.Location, (int)LookupFloat(u.PropertyId, block, own, globals, declared));
                    break;
                case UniformType.FloatVec2 or UniformType.FloatVec3 or UniformType.FloatVec4 when u.Size > 1:
                    SetVectorArray(u, block, own, globals);
                    break;
                case UniformType.FloatVec2:
                    var v2 = LookupVector(u.PropertyId, block, own, globals, declared);
                    m_gl.Uniform2(u.Location, v2.X, v2.Y);
                    break;
                case UniformType.FloatVec3:
                    var v3 = LookupVector(u.PropertyId, block, own, globals, declared);
                    m_gl.Uniform3(u.Location, v3.X, v3.Y, v3.Z);
                    break;
                case UniformType.FloatVec4:
                    var v4 = LookupVector(u.PropertyId, block, own, globals, declared);
                    m_gl.Uniform4(u.Location, v4.X, v4.Y, v4.Z, v4.W);
                    break;
                case UniformType.FloatMat4:
                    SetMatrix(u.Location, LookupMatrix(u.PropertyId, block, own, globals));
                    break;
                default:
                    if (GLEnums.IsSampler(u.Type))
                    {
                        BindSampler(u, LookupTexture(u.PropertyId, block, own, globals, declared), drawing);
                    }
                    else if (GLEnums.IsImage(u.Type))
                    {
                        BindImage(u, LookupTexture(u.PropertyId, block, own, globals, declared));
                    }

                    break;
            }
        }
    }

    private static bool TryLookup<T>(int id, PropertySet? block, PropertySet? own, PropertySet globals, TryGet<T> get, out T value) =>
        (block != null && get(block, id, out value)) || (own != null && get(own, id, out value)) || get(globals, id, out value);

    private static float LookupFloat(int id, PropertySet? block, PropertySet? own, PropertySet globals, ShaderProperty? declared) =>
        TryLookup(id, block, own, globals, static (PropertySet s, int i, out float v) => s.TryGetFloat(i, out v), out var value)
            ? value
            : declared?.DefaultValue.X ?? 0f;

    private static Vector4 LookupVector(int id, PropertySet? block, PropertySet? own, PropertySet globals, ShaderProperty? declared) =>
        TryLookup(id, block, own, globals, static (PropertySet s, int i, out Vector4 v) => s.TryGetVector(i, out v), out var value)
            ? value
            : declared?.DefaultValue ?? Vector4.Zero;

    private static Matrix4x4 LookupMatrix(int id, PropertySet? block, PropertySet? own, PropertySet globals) =>
        TryLookup(id, block, own, globals, static (PropertySet s, int i, out Matrix4x4 m) => s.TryGetMatrix(i, out m), out var value)
            ? value
            : Matrix4x4.Identity;

    private static Texture? LookupTexture(int id, PropertySet? block, PropertySet? own, PropertySet globals, ShaderProperty? declared) =>
        TryLookup(id, block, own, globals, static (PropertySet s, int i, out Texture t) => s.TryGetTexture(i, out t), out var value)
            ? value
            : declared != null ? Texture2D.Default(declared.DefaultTexture) : null;

    private void SetVectorArray(GLUniform u, PropertySet? block, PropertySet? own, PropertySet globals)
    {
        var values = TryLookup(u.PropertyId, block, own, globals, static (PropertySet s, int i, out Vector4[] a) => s.TryGetVectorArray(i, out a), out var found)
            ? found
            : null;
        var count = System.Math.Min(System.Math.Min(u.Size, values?.Length ?? 0), m_arrayScratch.Length / 4);
        if (count == 0)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            var v = values![i];
            m_arrayScratch[i * 4] = v.X;
            m_arrayScratch[i * 4 + 1] = v.Y;
            m_arrayScratch[i * 4 + 2] = v.Z;
            m_arrayScratch[i * 4 + 3] = v.W;
        }

        fixed (float* p = m_arrayScratch)
        {
            switch (u.Type)
            {
                case UniformType.FloatVec2:
                    for (var i = 0; i < count; i++) m_gl.Uniform2(u.Location + i, p[i * 4], p[i * 4 + 1]);
                    break;
                case UniformType.FloatVec3:
                    for (var i = 0; i < count; i++) m_gl.Uniform3(u.Location + i, p[i * 4], p[i * 4 + 1], p[i * 4 + 2]);
                    break;
                default:
                    m_gl.Uniform4(u.Location, (uint)count, p);
                    break;
            }
        }
    }

    private void SetFloatArray(GLUniform u, PropertySet? block, PropertySet? own, PropertySet globals)
    {
        if (TryLookup(u.PropertyId, block, own, globals, static (PropertySet s, int i, out float[] a) => s.TryGetFloatArray(i, out a), out var values))
        {
            fixed (float* p = values)
            {
                m_gl.Uniform1(u.Location, (uint)System.Math.Min(u.Size, values.Length), p);
            }
        }
    }

    private void SetMatrix(int location, Matrix4x4 matrix) =>
        // The engine stores matrices row by row; GL transposes on upload.
        m_gl.UniformMatrix4(location, 1, true, (float*)&matrix);

    private void BindSampler(GLUniform u, Texture? texture, Material? drawing)
    {
        var shadow = u.Type == UniformType.Sampler2DShadow;
        if (texture == null)
        {
            var owner = drawing != null ? $"material '{drawing.Name}'" : "a compute shader";
            m_reports.Report($"missing:{drawing?.InstanceId}:{u.PropertyId}", $"Graphics: {owner} has no texture '{ShaderPropertyIds.NameOf(u.PropertyId)}'; showing magenta");
        }

        var data = m_targets.Ensure(texture ?? Texture2D.ErrorTexture);
        if (texture is RenderTexture rt)
        {
            m_targets.Resolve(rt, data);
        }

        m_gl.ActiveTexture(TextureUnit.Texture0 + u.Unit);
        m_gl.BindTexture(TextureTarget.Texture2D, data.Handle);
        if (texture is RenderTexture { IsDepthTexture: true } && data.IsDepthCompare != shadow)
        {
            m_gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureCompareMode,
                (int)(shadow ? GLEnum.CompareRefToTexture : GLEnum.None));
            m_gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureCompareFunc, (int)GLEnum.Lequal);
            data.IsDepthCompare = shadow;
        }
    }

    private void BindImage(GLUniform u, Texture? texture)
    {
        if (texture is not RenderTexture { EnableRandomWrite: true } rt)
        {
            m_reports.Report($"image:{texture}", $"Graphics: texture {texture?.ToString() ?? "(none)"} is bound for random write but was not made with it");
            return;
        }

        var data = m_targets.Ensure(rt);
        m_gl.BindImageTexture((uint)u.Unit, data.Handle, 0, false, 0, BufferAccessARB.ReadWrite, (InternalFormat)GLFormats.Of(rt.Format).Internal);
    }
}
