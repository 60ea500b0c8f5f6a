using Engine.Core;
using Silk.NET.OpenGL;
using GLApi = Silk.NET.OpenGL.GL;

namespace Engine.Graphics.GL;

/// <summary>
/// Reads a target's pixels back as RGBA8: now, waiting for the GPU, or through a pixel buffer and a fence that a later
/// frame polls, so the CPU never waits.
/// </summary>
internal sealed unsafe class GLReadback : IDisposable
{
    private readonly GLApi m_gl;
    private readonly GLRenderTargets m_targets;
    private readonly Func<(int Width, int Height)> m_backbufferSize;
    private readonly List<GLPendingReadback> m_pending = [];
    private readonly uint m_resolvedFramebuffer;

    public GLReadback(GLApi gl, GLRenderTargets targets, Func<(int Width, int Height)> backbufferSize)
    {
        m_gl = gl;
        m_targets = targets;
        m_backbufferSize = backbufferSize;
        m_resolvedFramebuffer = gl.GenFramebuffer();
    }

    /// <summary>Completes the read-backs whose GPU work has finished, and fails those the driver gave up on.</summary>
    public void CompleteFinished()
    {
        for (var i = m_pending.Count - 1; i >= 0; i--)
        {
            var pending = m_pending[i];
            var status = m_gl.ClientWaitSync(pending.Fence, (SyncObjectMask)0, 0);
            if (status is GLEnum.TimeoutExpired)
            {
                continue;
            }

            m_pending.RemoveAt(i);
            if (status is GLEnum.WaitFailed)
            {
                pending.Request.Fail();
            }
            else
            {
                var data = new byte[pending.Size];
                m_gl.BindBuffer(BufferTargetARB.PixelPackBuffer, pending.PixelBuffer);
                fixed (byte* p = data)
                {
                    m_gl.GetBufferSubData(BufferTargetARB.PixelPackBuffer, 0, (nuint)pending.Size, p);
                }

                m_gl.BindBuffer(BufferTargetARB.PixelPackBuffer, 0);
                pending.Request.Complete(data);
            }

            m_gl.DeleteSync(pending.Fence);
            m_gl.DeleteBuffer(pending.PixelBuffer);
        }
    }

    public bool ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<byte> rgba)
    {
        if (!BindForReading(source, x, y, width, height, rgba.Length))
        {
            return false;
        }

        fixed (byte* p = rgba)
        {
            m_gl.ReadPixels(x, y, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }

        m_targets.Restore();
        return true;
    }

    public ReadbackRequest Request(RenderTexture? source, Action<ReadbackRequest>? completed)
    {
        var width = source?.Width ?? m_backbufferSize().Width;
        var height = source?.Height ?? m_backbufferSize().Height;
        var request = new ReadbackRequest(width, height, completed);
        var size = width * height * 4;
        if (!BindForReading(source, 0, 0, width, height, size))
        {
            request.Fail();
            return request;
        }

        var buffer = m_gl.GenBuffer();
        m_gl.BindBuffer(BufferTargetARB.PixelPackBuffer, buffer);
        m_gl.BufferData(BufferTargetARB.PixelPackBuffer, (nuint)size, null, BufferUsageARB.StreamRead);
        m_gl.ReadPixels(0, 0, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, null);
        m_gl.BindBuffer(BufferTargetARB.PixelPackBuffer, 0);
        var fence = m_gl.FenceSync(SyncCondition.SyncGpuCommandsComplete, SyncBehaviorFlags.None);
        m_pending.Add(new GLPendingReadback(request, buffer, fence, size));
        m_targets.Restore();
        return request;
    }

    /// <summary>Fails the read-backs still in flight: their results will never arrive.</summary>
    public void Dispose()
    {
        foreach (var pending in m_pending)
        {
            m_gl.DeleteSync(pending.Fence);
            m_gl.DeleteBuffer(pending.PixelBuffer);
            pending.Request.Fail();
        }

        m_pending.Clear();
        m_gl.DeleteFramebuffer(m_resolvedFramebuffer);
    }

    private bool BindForReading(RenderTexture? source, int x, int y, int width, int height, int bytes)
    {
        var (backbufferWidth, backbufferHeight) = m_backbufferSize();
        var fullWidth = source?.Width ?? backbufferWidth;
        var fullHeight = source?.Height ?? backbufferHeight;
        if (width <= 0 || height <= 0 || x < 0 || y < 0 || x + width > fullWidth || y + height > fullHeight || bytes < width * height * 4)
        {
            Log.Error($"Graphics: read-back of {width}x{height} at {x},{y} does not fit {source?.ToString() ?? "the backbuffer"} ({fullWidth}x{fullHeight}) or its buffer");
            return false;
        }

        if (source is { IsDepthTexture: true } or { Format: TextureFormat.R32_SInt })
        {
            // Neither converts to RGBA8: the driver would refuse the read and leave the caller's buffer untouched.
            Log.Error($"Graphics: read-back of {source.Format} texture {source} is not supported");
            return false;
        }

        if (source != null)
        {
            m_targets.Resolve(source, m_targets.Ensure(source));
        }

        var framebuffer = source == null ? 0 : m_targets.FramebufferFor(source, source, 0, out _, out _);
        if (source != null && source.MsaaSamples > 1)
        {
            // Read the resolved copy, not the multisampled buffer.
            m_gl.BindFramebuffer(FramebufferTarget.Framebuffer, m_resolvedFramebuffer);
            m_gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, ((GLTexture)source.DeviceData!).Handle, 0);
            framebuffer = m_resolvedFramebuffer;
        }

        m_gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, framebuffer);
        return true;
    }
}
