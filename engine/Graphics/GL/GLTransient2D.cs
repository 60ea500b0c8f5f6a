using Silk.NET.OpenGL;
using GLApi = Silk.NET.OpenGL.GL;

namespace Engine.Graphics.GL;

/// <summary>One vertex array over two buffers that each screen-space draw refills (orphaned first, so no draw waits).</summary>
internal sealed unsafe class GLTransient2D : IDisposable
{
    private readonly GLApi m_gl;
    private uint m_vertexArray;
    private uint m_vertexBuffer;
    private uint m_indexBuffer;

    public GLTransient2D(GLApi gl) => m_gl = gl;

    public void BindAndFill(ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<ushort> indices)
    {
        if (m_vertexArray == 0)
        {
            Create();
        }

        m_gl.BindVertexArray(m_vertexArray);
        m_gl.BindBuffer(BufferTargetARB.ArrayBuffer, m_vertexBuffer);
        var vertexBytes = (nuint)(vertices.Length * sizeof(Vertex2D));
        m_gl.BufferData(BufferTargetARB.ArrayBuffer, vertexBytes, null, BufferUsageARB.StreamDraw);
        fixed (Vertex2D* v = vertices)
        {
            m_gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, vertexBytes, v);
        }

        m_gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, m_indexBuffer);
        var indexBytes = (nuint)(indices.Length * sizeof(ushort));
        m_gl.BufferData(BufferTargetARB.ElementArrayBuffer, indexBytes, null, BufferUsageARB.StreamDraw);
        fixed (ushort* i = indices)
        {
            m_gl.BufferSubData(BufferTargetARB.ElementArrayBuffer, 0, indexBytes, i);
        }
    }

    public void Dispose()
    {
        if (m_vertexArray == 0)
        {
            return;
        }

        m_gl.DeleteVertexArray(m_vertexArray);
        m_gl.DeleteBuffer(m_vertexBuffer);
        m_gl.DeleteBuffer(m_indexBuffer);
        m_vertexArray = 0;
    }

    private void Create()
    {
        m_vertexArray = m_gl.GenVertexArray();
        m_vertexBuffer = m_gl.GenBuffer();
        m_indexBuffer = m_gl.GenBuffer();
        m_gl.BindVertexArray(m_vertexArray);
        m_gl.BindBuffer(BufferTargetARB.ArrayBuffer, m_vertexBuffer);
        var stride = (uint)sizeof(Vertex2D);
        m_gl.EnableVertexAttribArray(0);
        m_gl.VertexAttribPointer(0, 2, VertexAttribPointerType.Float, false, stride, (void*)0);
        m_gl.EnableVertexAttribArray(4);
        m_gl.VertexAttribPointer(4, 2, VertexAttribPointerType.Float, false, stride, (void*)8);
        m_gl.EnableVertexAttribArray(3);
        m_gl.VertexAttribPointer(3, 4, VertexAttribPointerType.UnsignedByte, true, stride, (void*)16);
        m_gl.VertexAttrib3(1, 0f, 0f, 1f);
        m_gl.VertexAttrib4(2, 1f, 0f, 0f, 1f);
        m_gl.VertexAttrib4(5, 0f, 0f, 0f, 0f);
        m_gl.VertexAttrib4(6, 0f, 0f, 0f, 0f);
        m_gl.VertexAttrib4(7, 0f, 0f, 0f, 0f);
    }
}
