using Silk.NET.OpenGL;
using GLApi = Silk.NET.OpenGL.GL;

namespace Engine.Graphics.GL;

/// <summary>Graphics buffers on the GPU, uploaded when first bound and again when their contents change, and read back on request.</summary>
internal sealed unsafe class GLBuffers
{
    private readonly GLApi m_gl;
    private readonly GLDevice m_owner;

    public GLBuffers(GLApi gl, GLDevice owner)
    {
        m_gl = gl;
        m_owner = owner;
    }

    public GLBuffer Ensure(GraphicsBuffer buffer)
    {
        if (buffer.DeviceData is not GLBuffer data || data.Owner != m_owner)
        {
            data = new GLBuffer { Handle = m_gl.GenBuffer(), Owner = m_owner };
            buffer.DeviceData = data;
        }

        if (data.Version != buffer.Version)
        {
            m_gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, data.Handle);
            fixed (byte* p = buffer.Data)
            {
                m_gl.BufferData(BufferTargetARB.CopyWriteBuffer, (nuint)buffer.SizeInBytes, p, BufferUsageARB.DynamicCopy);
            }

            m_gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, 0);
            data.Version = buffer.Version;
        }

        return data;
    }

    /// <summary>Copies the buffer's GPU contents into its CPU copy, waiting for the GPU.</summary>
    public void ReadBack(GraphicsBuffer buffer)
    {
        var data = Ensure(buffer);
        var bytes = new byte[buffer.SizeInBytes];
        m_gl.BindBuffer(BufferTargetARB.CopyReadBuffer, data.Handle);
        fixed (byte* p = bytes)
        {
            m_gl.GetBufferSubData(BufferTargetARB.CopyReadBuffer, 0, (nuint)bytes.Length, p);
        }

        m_gl.BindBuffer(BufferTargetARB.CopyReadBuffer, 0);
        buffer.StoreReadBack(bytes);
    }

    public void Release(GraphicsBuffer buffer)
    {
        if (buffer.DeviceData is GLBuffer data && data.Owner == m_owner)
        {
            m_gl.DeleteBuffer(data.Handle);
            buffer.DeviceData = null;
        }
    }
}
