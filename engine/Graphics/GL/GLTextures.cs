using System.Diagnostics.CodeAnalysis;
using Silk.NET.OpenGL;
using GLApi = Silk.NET.OpenGL.GL;

namespace Engine.Graphics.GL;

/// <summary>
/// The GPU storage and sampling state of textures: uploaded on first use, made again when a texture's version changes,
/// sampling re-applied alone when only its filter or wrap changed. A texture in a format the device cannot sample is
/// logged once and drawn with the magenta error texture.
/// </summary>
internal sealed unsafe class GLTextures
{
    private readonly GLApi m_gl;
    private readonly GLDevice m_owner;
    private readonly GLReports m_reports;
    private readonly uint m_editUnit;
    private readonly bool m_anisotropy;

    /// <summary>GL_TEXTURE_MAX_ANISOTROPY (core in 4.6, the same value in the extension).</summary>
    private const int TextureMaxAnisotropy = 0x84FE;

    public GLTextures(GLApi gl, GLDevice owner, GLReports reports)
    {
        m_gl = gl;
        m_owner = owner;
        m_reports = reports;
        m_editUnit = (uint)System.Math.Max(1, gl.GetInteger(GLEnum.MaxCombinedTextureImageUnits)) - 1;
        m_anisotropy = GLFormatSupport.HasExtension(gl, "GL_EXT_texture_filter_anisotropic") || GLFormatSupport.HasExtension(gl, "GL_ARB_texture_filter_anisotropic");
    }

    /// <summary>The texture's storage when it is this device's and up to date, with its sampling brought up to date too.</summary>
    public bool TryCurrent(Texture texture, [NotNullWhen(true)] out GLTexture? data)
    {
        if (texture.DeviceData is GLTexture current && current.Owner == m_owner && current.Version == texture.Version)
        {
            if (current.SamplingVersion != texture.SamplingVersion)
            {
                BindForEditing(current.Handle);
                ApplySampling(texture, current);
            }

            data = current;
            return true;
        }

        data = null;
        return false;
    }

    /// <summary>The storage of a texture that is not a render texture, uploaded from its pixels.</summary>
    public GLTexture Ensure(Texture texture)
    {
        if (TryCurrent(texture, out var current))
        {
            return current;
        }

        if (!GraphicsCapabilities.SupportsFormat(m_owner, texture.Format, FormatUsage.Sample))
        {
            m_reports.Report($"format:{texture.InstanceId}", $"Texture {texture}: format {texture.Format} is not supported here; showing magenta");
            return Ensure(Texture2D.ErrorTexture);
        }

        var data = texture.DeviceData is GLTexture { Owner: var owner } existing && owner == m_owner ? existing : new GLTexture { Handle = m_gl.GenTexture(), Owner = m_owner };
        texture.DeviceData = data;
        var (internalFormat, format, type) = GLFormats.Of(texture.Format);
        if (TextureFormats.IsCompressed(texture.Format))
        {
            // Compressed textures are filled on the GPU: immutable storage for every level, nothing uploaded.
            m_gl.DeleteTexture(data.Handle);
            data.Handle = m_gl.GenTexture();
            BindForEditing(data.Handle);
            m_gl.TexStorage2D(TextureTarget.Texture2D, (uint)texture.MipCount, internalFormat, (uint)texture.Width, (uint)texture.Height);
            ApplySampling(texture, data);
            Count(data, TextureMemoryAmount.Whole(TextureMemory.BytesOf(texture.Width, texture.Height, texture.Format, texture.MipCount)));
            data.Version = texture.Version;
            return data;
        }

        BindForEditing(data.Handle);
        if (texture is Texture2D { streamingMips: true, MipCount: > 1, Format: TextureFormat.RGBA8 or TextureFormat.RGBA8_SRGB } streamed)
        {
            UploadStreamed(streamed, data, internalFormat, format, type);
            data.Version = texture.Version;
            return data;
        }

        data.StreamedLevels = 0;
        if (texture is Texture2D t2d)
        {
            fixed (byte* p = t2d.PixelData)
            {
                m_gl.TexImage2D(TextureTarget.Texture2D, 0, (InternalFormat)internalFormat, (uint)texture.Width, (uint)texture.Height, 0, format, type, p);
            }
        }

        ApplySampling(texture, data);
        if (texture.MipCount > 1)
        {
            m_gl.GenerateMipmap(TextureTarget.Texture2D);
        }

        Count(data, TextureMemoryAmount.Whole(TextureMemory.BytesOf(texture.Width, texture.Height, texture.Format, texture.MipCount)));
        data.Version = texture.Version;
        return data;
    }

    /// <summary>
    /// A texture whose mips stream: its chain is made on the CPU and only the levels from the requested one down are
    /// kept, as levels 0 and on of new storage, so a changed request remakes the storage.
    /// </summary>
    private void UploadStreamed(Texture2D texture, GLTexture data, SizedInternalFormat internalFormat, PixelFormat format, PixelType type)
    {
        var first = texture.LoadedMipLevel;
        var (pixels, width, height) = MipChain.Level(texture.PixelData, texture.Width, texture.Height, first);
        var kept = texture.MipCount - first;
        var held = TextureMemory.BytesOf(width, height, texture.Format, kept);
        Count(data, new TextureMemoryAmount(held, TextureMemory.BytesFrom(texture, 0), 0, held));
        for (var level = 0; level < kept; level++)
        {
            if (level > 0)
            {
                (pixels, width, height) = MipChain.Half(pixels, width, height);
            }

            fixed (byte* p = pixels)
            {
                m_gl.TexImage2D(TextureTarget.Texture2D, level, (InternalFormat)internalFormat, (uint)width, (uint)height, 0, format, type, p);
            }
        }

        data.StreamedLevels = kept;
        ApplySampling(texture, data);
    }

    /// <summary>New storage for a render texture: its colour (or depth) texture, and a depth texture when it has a depth buffer.</summary>
    public GLTexture CreateStorage(RenderTexture rt)
    {
        var data = new GLTexture { Handle = m_gl.GenTexture(), Version = rt.Version, Owner = m_owner };
        rt.DeviceData = data;
        var (internalFormat, format, type) = GLFormats.Of(rt.Format);
        BindForEditing(data.Handle);
        m_gl.TexImage2D(TextureTarget.Texture2D, 0, (InternalFormat)internalFormat, (uint)rt.Width, (uint)rt.Height, 0, format, type, null);
        ApplySampling(rt, data);
        if (rt.MipCount > 1)
        {
            m_gl.GenerateMipmap(TextureTarget.Texture2D);
        }

        if (rt.DepthFormat is { } depthFormat && !rt.IsDepthTexture)
        {
            var (depthInternal, depthPixels, depthType) = GLFormats.Of(depthFormat);
            data.DepthHandle = m_gl.GenTexture();
            BindForEditing(data.DepthHandle);
            m_gl.TexImage2D(TextureTarget.Texture2D, 0, (InternalFormat)depthInternal, (uint)rt.Width, (uint)rt.Height, 0, depthPixels, depthType, null);
            m_gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.Nearest);
            m_gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)GLEnum.Nearest);
        }

        var depthBytes = rt.DepthFormat is { } counted && !rt.IsDepthTexture ? TextureMemory.BytesOf(rt.Width, rt.Height, counted, 1) : 0;
        Count(data, TextureMemoryAmount.Whole(TextureMemory.BytesOf(rt.Width, rt.Height, rt.Format, rt.MipCount) + depthBytes));
        return data;
    }

    public void GenerateMips(GLTexture data)
    {
        BindForEditing(data.Handle);
        m_gl.GenerateMipmap(TextureTarget.Texture2D);
    }

    /// <summary>Frees the texture's GL names; framebuffers that use them are the render targets' to free.</summary>
    public void Delete(GLTexture data)
    {
        Count(data, default);
        m_gl.DeleteTexture(data.Handle);
        if (data.DepthHandle != 0) m_gl.DeleteTexture(data.DepthHandle);
        if (data.MsaaFramebuffer != 0) m_gl.DeleteFramebuffer(data.MsaaFramebuffer);
        if (data.MsaaColor != 0) m_gl.DeleteRenderbuffer(data.MsaaColor);
        if (data.MsaaDepth != 0) m_gl.DeleteRenderbuffer(data.MsaaDepth);
    }

    private static void Count(GLTexture data, TextureMemoryAmount amount) => TextureMemory.Recount(ref data.Counted, amount);

    /// <summary>
    /// Binds a texture for upload or settings on a unit no program samples from: textures are made in the middle of
    /// binding a draw's samplers, and binding on the active unit would take the texture of the sampler bound before.
    /// </summary>
    private void BindForEditing(uint handle)
    {
        m_gl.ActiveTexture(TextureUnit.Texture0 + (int)m_editUnit);
        m_gl.BindTexture(TextureTarget.Texture2D, handle);
    }

    private void ApplySampling(Texture texture, GLTexture data)
    {
        data.SamplingVersion = texture.SamplingVersion;
        var depth = TextureFormats.IsDepth(texture.Format) || TextureFormats.IsInteger(texture.Format);
        var min = depth || texture.Filter == FilterMode.Point
            ? GLEnum.Nearest
            : texture.MipCount > 1 ? (texture.Filter == FilterMode.Trilinear ? GLEnum.LinearMipmapLinear : GLEnum.LinearMipmapNearest) : GLEnum.Linear;
        var mag = depth || texture.Filter == FilterMode.Point ? GLEnum.Nearest : GLEnum.Linear;
        if (TextureFormats.IsDepth(texture.Format))
        {
            // Shadow comparison needs linear filtering to give smooth edges.
            min = mag = GLEnum.Linear;
        }

        var wrap = GLEnums.Wrap(texture.Wrap);
        m_gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)min);
        m_gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)mag);
        m_gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)wrap);
        m_gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)wrap);
        m_gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMaxLevel, (data.StreamedLevels > 0 ? data.StreamedLevels : texture.MipCount) - 1);
        if (m_anisotropy && !depth)
        {
            m_gl.TexParameter(TextureTarget.Texture2D, (TextureParameterName)TextureMaxAnisotropy, (float)System.Math.Max(1, texture.AnisoLevel));
        }
    }
}
