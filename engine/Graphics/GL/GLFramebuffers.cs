using Silk.NET.OpenGL;
using GLApi = Silk.NET.OpenGL.GL;

namespace Engine.Graphics.GL;

/// <summary>
/// Framebuffers made on first use for each pairing of colour and depth textures and mip level, kept until one of
/// their textures is freed. A framebuffer the driver finds incomplete is logged once, naming the target.
/// </summary>
internal sealed class GLFramebuffers : IDisposable
{
    private readonly GLApi m_gl;
    private readonly GLReports m_reports;
    private readonly Dictionary<(uint Color, uint Depth, int Mip, bool DepthOnly), uint> m_framebuffers = [];

    public GLFramebuffers(GLApi gl, GLReports reports)
    {
        m_gl = gl;
        m_reports = reports;
    }

    /// <summary>The framebuffer of the textures (0 for none), made and bound when it is new. <paramref name="target"/> names it in the log.</summary>
    public uint For(uint color, uint depth, TextureFormat? depthFormat, int mip, RenderTexture target)
    {
        var key = (color, depth, mip, color == 0);
        if (m_framebuffers.TryGetValue(key, out var framebuffer))
        {
            return framebuffer;
        }

        framebuffer = m_gl.GenFramebuffer();
        m_gl.BindFramebuffer(FramebufferTarget.Framebuffer, framebuffer);
        if (color != 0)
        {
            m_gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, color, mip);
        }
        else
        {
            m_gl.DrawBuffer(DrawBufferMode.None);
            m_gl.ReadBuffer(ReadBufferMode.None);
        }

        if (depth != 0)
        {
            m_gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, GLEnums.DepthAttachment(depthFormat!.Value), TextureTarget.Texture2D, depth, 0);
        }

        Check(target);
        m_framebuffers[key] = framebuffer;
        return framebuffer;
    }

    /// <summary>Logs once when the bound framebuffer cannot be drawn into.</summary>
    public void Check(RenderTexture target)
    {
        var status = m_gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete)
        {
            var what = target.ToString();
            m_reports.Report($"fbo:{what}:{status}", $"Graphics: render target {what} is not usable ({status})");
        }
    }

    /// <summary>Frees the framebuffers that use any of a texture's names, before the texture itself is freed.</summary>
    public void Forget(GLTexture data)
    {
        foreach (var key in m_framebuffers.Keys.Where(k => (k.Color != 0 && k.Color == data.Handle) || (k.Depth != 0 && (k.Depth == data.Handle || k.Depth == data.DepthHandle))).ToList())
        {
            m_gl.DeleteFramebuffer(m_framebuffers[key]);
            m_framebuffers.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var framebuffer in m_framebuffers.Values)
        {
            m_gl.DeleteFramebuffer(framebuffer);
        }

        m_framebuffers.Clear();
    }
}
