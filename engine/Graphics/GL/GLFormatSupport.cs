using Silk.NET.OpenGL;
using GLApi = Silk.NET.OpenGL.GL;

namespace Engine.Graphics.GL;

/// <summary>Which texture formats the driver can sample, render to and write from compute, asked once per format and use.</summary>
internal sealed class GLFormatSupport
{
    private readonly GLApi m_gl;
    private readonly bool m_canQuery;
    private readonly bool m_supportsCompute;
    private readonly Dictionary<(TextureFormat, FormatUsage), bool> m_answers = [];

    public GLFormatSupport(GLApi gl, int versionMajor, int versionMinor, bool supportsCompute)
    {
        m_gl = gl;
        m_canQuery = versionMajor > 4 || (versionMajor == 4 && versionMinor >= 3);
        m_supportsCompute = supportsCompute;
    }

    public bool Supports(TextureFormat format, FormatUsage usage)
    {
        if (!m_answers.TryGetValue((format, usage), out var supported))
        {
            supported = Query(format, usage);
            m_answers[(format, usage)] = supported;
        }

        return supported;
    }

    /// <summary>Whether the driver lists the extension.</summary>
    public static bool HasExtension(GLApi gl, string name)
    {
        var count = gl.GetInteger(GLEnum.NumExtensions);
        for (uint i = 0; i < count; i++)
        {
            if (gl.GetStringS(StringName.Extensions, i) == name)
            {
                return true;
            }
        }

        return false;
    }

    private bool Query(TextureFormat format, FormatUsage usage)
    {
        if (TextureFormats.IsCompressed(format))
        {
            // Only sampled; the driver says by its extensions (ETC2 is also core from 4.3).
            var listed = format == TextureFormat.ETC2_RGBA8
                ? m_canQuery || HasExtension(m_gl, "GL_ARB_ES3_compatibility")
                : HasExtension(m_gl, "GL_KHR_texture_compression_astc_ldr");
            return listed && (usage & (FormatUsage.Render | FormatUsage.RandomWrite)) == 0;
        }

        var depth = TextureFormats.IsDepth(format);
        if ((usage & FormatUsage.RandomWrite) != 0 && (depth || !m_supportsCompute))
        {
            return false;
        }

        if (!m_canQuery)
        {
            // Without the format query, trust the core profile's required formats; signed normalised ones are not renderable there.
            return (usage & FormatUsage.Render) == 0 || format != TextureFormat.RG16_SNorm;
        }

        var internalFormat = (InternalFormat)GLFormats.Of(format).Internal;
        bool Ask(InternalFormatPName what)
        {
            m_gl.GetInternalformat(TextureTarget.Texture2D, internalFormat, what, 1, out int answer);
            return answer != 0;
        }

        var ok = Ask(InternalFormatPName.InternalformatSupported);
        if ((usage & FormatUsage.Render) != 0)
        {
            ok &= Ask(depth ? InternalFormatPName.DepthRenderable : InternalFormatPName.ColorRenderable);
        }

        if ((usage & FormatUsage.RandomWrite) != 0)
        {
            ok &= Ask(InternalFormatPName.ShaderImageStore);
        }

        return ok;
    }
}
