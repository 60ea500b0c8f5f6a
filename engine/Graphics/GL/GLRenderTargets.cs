using Silk.NET.OpenGL;
using GLApi = Silk.NET.OpenGL.GL;

namespace Engine.Graphics.GL;

/// <summary>
/// Render textures and the target being drawn into: their storage with its multisampled buffers, the framebuffer
/// each binding uses, and the resolve of multisampled drawing before the texture is sampled or read.
/// </summary>
internal sealed class GLRenderTargets : IDisposable
{
    private readonly GLApi m_gl;
    private readonly GLDevice m_owner;
    private readonly GLTextures m_textures;
    private readonly GLFramebuffers m_framebuffers;
    private readonly GLReports m_reports;
    private readonly Func<(int Width, int Height)> m_backbufferSize;
    private readonly uint m_resolveFramebuffer;
    private readonly int m_maxSamples;
    private readonly int m_maxIntegerSamples;

    public GLRenderTargets(GLApi gl, GLDevice owner, GLTextures textures, GLReports reports, Func<(int Width, int Height)> backbufferSize)
    {
        m_gl = gl;
        m_owner = owner;
        m_textures = textures;
        m_framebuffers = new GLFramebuffers(gl, reports);
        m_reports = reports;
        m_backbufferSize = backbufferSize;
        m_resolveFramebuffer = gl.GenFramebuffer();
        m_maxSamples = System.Math.Max(1, gl.GetInteger(GLEnum.MaxSamples));
        m_maxIntegerSamples = System.Math.Max(1, gl.GetInteger(GLEnum.MaxIntegerSamples));
    }

    /// <summary>The bound colour target; null with a null <see cref="Depth"/> is the window's backbuffer.</summary>
    public RenderTexture? Color { get; private set; }

    public RenderTexture? Depth { get; private set; }

    public int Mip { get; private set; }

    /// <summary>Any texture's storage: a render texture's is made here, another's uploaded by the textures.</summary>
    public GLTexture Ensure(Texture texture) => texture is RenderTexture rt ? Ensure(rt) : m_textures.Ensure(texture);

    public GLTexture Ensure(RenderTexture texture) => m_textures.TryCurrent(texture, out var current) ? current : Create(texture);

    public void GenerateMips(RenderTexture texture) => m_textures.GenerateMips(Ensure(texture));

    /// <summary>Binds the target and gives its size at the mip level.</summary>
    public (int Width, int Height) Bind(RenderTexture? color, RenderTexture? depth, int mip)
    {
        Color = color;
        Depth = depth;
        Mip = mip;
        var framebuffer = FramebufferFor(color, depth, mip, out var width, out var height);
        m_gl.BindFramebuffer(FramebufferTarget.Framebuffer, framebuffer);
        // The window's framebuffer is written as is; the present pass encodes sRGB itself.
        if (color == null)
        {
            m_gl.Disable(EnableCap.FramebufferSrgb);
        }
        else
        {
            m_gl.Enable(EnableCap.FramebufferSrgb);
        }

        return (width, height);
    }

    /// <summary>Binds the bound target's framebuffer again, after work that bound others.</summary>
    public void Restore()
    {
        var framebuffer = FramebufferFor(Color, Depth, Mip, out _, out _);
        m_gl.BindFramebuffer(FramebufferTarget.Framebuffer, framebuffer);
    }

    /// <summary>The framebuffer that draws into the textures (0, the backbuffer, for none) and its size at the mip level.</summary>
    public uint FramebufferFor(RenderTexture? color, RenderTexture? depth, int mip, out int width, out int height)
    {
        if (color == null && depth == null)
        {
            (width, height) = m_backbufferSize();
            return 0;
        }

        var main = color ?? depth!;
        var data = Ensure(main);
        width = System.Math.Max(1, main.Width >> mip);
        height = System.Math.Max(1, main.Height >> mip);
        if (color != null && data.MsaaFramebuffer != 0 && (depth == null || depth == color))
        {
            return data.MsaaFramebuffer;
        }

        uint colorHandle = 0, depthHandle = 0;
        TextureFormat? depthFormat = null;
        if (color != null && !color.IsDepthTexture)
        {
            colorHandle = data.Handle;
        }

        var depthSource = depth ?? color;
        if (depthSource != null)
        {
            var depthData = Ensure(depthSource);
            if (depthSource.IsDepthTexture)
            {
                depthHandle = depthData.Handle;
                depthFormat = depthSource.Format;
            }
            else if (depthData.DepthHandle != 0)
            {
                depthHandle = depthData.DepthHandle;
                depthFormat = depthSource.DepthFormat;
            }
        }

        return m_framebuffers.For(colorHandle, depthHandle, depthFormat, mip, main);
    }

    /// <summary>Copies what was drawn into a multisampled texture into the texture itself, if anything was since the last copy.</summary>
    public void Resolve(RenderTexture texture, GLTexture data)
    {
        if (!data.NeedsResolve || data.MsaaFramebuffer == 0)
        {
            return;
        }

        m_gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, data.MsaaFramebuffer);
        m_gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, m_resolveFramebuffer);
        m_gl.FramebufferTexture2D(FramebufferTarget.DrawFramebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, data.Handle, 0);
        m_gl.BlitFramebuffer(0, 0, texture.Width, texture.Height, 0, 0, texture.Width, texture.Height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        data.NeedsResolve = false;
        Restore();
    }

    /// <summary>Notes a draw into the bound target, so a multisampled one is resolved before it is next read.</summary>
    public void MarkDrawn()
    {
        if (Color?.DeviceData is GLTexture { MsaaFramebuffer: not 0 } data)
        {
            data.NeedsResolve = true;
        }
    }

    public void Release(Texture texture)
    {
        if (texture.DeviceData is GLTexture data && data.Owner == m_owner)
        {
            Delete(data);
            texture.DeviceData = null;
        }
    }

    public void Dispose()
    {
        m_framebuffers.Dispose();
        m_gl.DeleteFramebuffer(m_resolveFramebuffer);
    }

    private GLTexture Create(RenderTexture rt)
    {
        rt.Create();
        rt.SettleFormat(m_owner);

        if (rt.DeviceData is GLTexture old && old.Owner == m_owner)
        {
            Delete(old);
        }

        var data = m_textures.CreateStorage(rt);
        var samples = (uint)SamplesFor(rt);
        if (samples > 1 && !rt.IsDepthTexture)
        {
            var internalFormat = (InternalFormat)GLFormats.Of(rt.Format).Internal;
            data.MsaaFramebuffer = m_gl.GenFramebuffer();
            data.MsaaColor = m_gl.GenRenderbuffer();
            m_gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, data.MsaaColor);
            m_gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, samples, internalFormat, (uint)rt.Width, (uint)rt.Height);
            m_gl.BindFramebuffer(FramebufferTarget.Framebuffer, data.MsaaFramebuffer);
            m_gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, data.MsaaColor);
            if (rt.DepthFormat is { } msaaDepth)
            {
                data.MsaaDepth = m_gl.GenRenderbuffer();
                m_gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, data.MsaaDepth);
                m_gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, samples, (InternalFormat)GLFormats.Of(msaaDepth).Internal, (uint)rt.Width, (uint)rt.Height);
                m_gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, GLEnums.DepthAttachment(msaaDepth), RenderbufferTarget.Renderbuffer, data.MsaaDepth);
            }

            m_framebuffers.Check(rt);
            Restore();
        }

        return data;
    }

    /// <summary>The MSAA sample count the device can give the texture: what it asks for, at most the driver's limit.</summary>
    private int SamplesFor(RenderTexture rt)
    {
        var limit = rt.Format == TextureFormat.R32_SInt ? m_maxIntegerSamples : m_maxSamples;
        if (rt.MsaaSamples <= limit)
        {
            return rt.MsaaSamples;
        }

        m_reports.Report($"samples:{rt.Format}:{rt.MsaaSamples}", $"Render texture {rt}: {rt.MsaaSamples}x MSAA is beyond this device's {limit}x for {rt.Format}; using {limit}x");
        return limit;
    }

    private void Delete(GLTexture data)
    {
        m_framebuffers.Forget(data);
        m_textures.Delete(data);
    }
}
