using System.Runtime.InteropServices;
using Engine.Math;
using Silk.NET.OpenGL;
using GLApi = Silk.NET.OpenGL.GL;

namespace Engine.Graphics.GL;

/// <summary>
/// Meshes on the GPU: a vertex array with one buffer per channel, an index buffer and a buffer of instance matrices,
/// uploaded on first draw and again when the mesh changes. A mesh whose indices or channels do not fit its vertices
/// is logged once and not drawn, since drawing it would read outside the buffers.
/// </summary>
internal sealed unsafe class GLMeshes
{
    private readonly GLApi m_gl;
    private readonly GLDevice m_owner;
    private readonly GLReports m_reports;

    public GLMeshes(GLApi gl, GLDevice owner, GLReports reports)
    {
        m_gl = gl;
        m_owner = owner;
        m_reports = reports;
    }

    /// <summary>Binds the mesh's vertex array, uploading it first when it is new or changed; check <see cref="GLMesh.Fits"/> before drawing.</summary>
    public GLMesh Bind(Mesh mesh)
    {
        if (mesh.DeviceData is not GLMesh data || data.Owner != m_owner)
        {
            data = new GLMesh { Owner = m_owner, VertexArray = m_gl.GenVertexArray(), Buffers = GenBuffers(8), IndexBuffer = m_gl.GenBuffer(), InstanceBuffer = m_gl.GenBuffer() };
            mesh.DeviceData = data;
        }

        m_gl.BindVertexArray(data.VertexArray);
        if (data.Version != mesh.Version)
        {
            Upload(mesh, data);
        }

        if (!data.HasNormals) m_gl.VertexAttrib3(1, 0f, 1f, 0f);
        if (!data.HasTangents) m_gl.VertexAttrib4(2, 1f, 0f, 0f, 1f);
        if (!data.HasColors) m_gl.VertexAttrib4(3, 1f, 1f, 1f, 1f);
        for (uint c = 0; c < 4; c++)
        {
            if (!data.HasUV[c]) m_gl.VertexAttrib4(4 + c, 0f, 0f, 0f, 0f);
        }

        return data;
    }

    /// <summary>Fills the bound mesh's instance buffer, growing it when the matrices outnumber what it holds.</summary>
    public void UploadInstances(GLMesh data, ReadOnlySpan<Matrix4x4> matrices)
    {
        m_gl.BindBuffer(BufferTargetARB.ArrayBuffer, data.InstanceBuffer);
        fixed (Matrix4x4* p = matrices)
        {
            var size = (nuint)(matrices.Length * sizeof(Matrix4x4));
            if (matrices.Length > data.InstanceCapacity)
            {
                m_gl.BufferData(BufferTargetARB.ArrayBuffer, size, p, BufferUsageARB.StreamDraw);
                data.InstanceCapacity = matrices.Length;
            }
            else
            {
                m_gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, size, p);
            }
        }
    }

    /// <summary>Draws a sub-mesh of the bound mesh.</summary>
    public void Draw(Mesh mesh, SubMesh range, int instances)
    {
        var wide = mesh.IndexFormat == IndexFormat.UInt32;
        var offset = (void*)(range.IndexStart * (wide ? 4 : 2));
        m_gl.DrawElementsInstanced(GLEnums.Primitive(range.Topology), (uint)range.IndexCount,
            wide ? DrawElementsType.UnsignedInt : DrawElementsType.UnsignedShort, offset, (uint)instances);
    }

    public void Release(Mesh mesh)
    {
        if (mesh.DeviceData is GLMesh data && data.Owner == m_owner)
        {
            m_gl.BindVertexArray(0);
            m_gl.DeleteVertexArray(data.VertexArray);
            m_gl.DeleteBuffers(data.Buffers);
            m_gl.DeleteBuffer(data.IndexBuffer);
            m_gl.DeleteBuffer(data.InstanceBuffer);
            mesh.DeviceData = null;
        }
    }

    private void Upload(Mesh mesh, GLMesh data)
    {
        data.Version = mesh.Version;
        data.Fits = Fits(mesh);
        if (!data.Fits)
        {
            m_reports.Report($"mesh:{mesh.InstanceId}", $"Mesh {mesh}: its indices or vertex channels do not fit its {mesh.VertexCount} vertices; it is not drawn");
            return;
        }

        UploadChannel(data.Buffers[0], 0, 3, mesh.Vertices);
        data.HasNormals = UploadChannel(data.Buffers[1], 1, 3, mesh.Normals);
        data.HasTangents = UploadChannel(data.Buffers[2], 2, 4, mesh.Tangents);
        data.HasColors = UploadChannel(data.Buffers[3], 3, 4, mesh.Colors);
        for (var c = 0; c < 4; c++)
        {
            data.HasUV[c] = UploadChannel(data.Buffers[4 + c], (uint)(4 + c), 4, mesh.GetUVs(c));
        }

        m_gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, data.IndexBuffer);
        var indices = mesh.Indices;
        if (mesh.IndexFormat == IndexFormat.UInt16)
        {
            var shorts = new ushort[indices.Length];
            for (var i = 0; i < shorts.Length; i++)
            {
                shorts[i] = (ushort)indices[i];
            }

            fixed (ushort* p = shorts)
            {
                m_gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(shorts.Length * 2), p, BufferUsageARB.StaticDraw);
            }
        }
        else
        {
            fixed (int* p = indices)
            {
                m_gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(indices.Length * 4), p, BufferUsageARB.StaticDraw);
            }
        }

        m_gl.BindBuffer(BufferTargetARB.ArrayBuffer, data.InstanceBuffer);
        for (uint row = 0; row < 4; row++)
        {
            m_gl.EnableVertexAttribArray(8 + row);
            m_gl.VertexAttribPointer(8 + row, 4, VertexAttribPointerType.Float, false, 64, (void*)(row * 16));
            m_gl.VertexAttribDivisor(8 + row, 1);
        }
    }

    private static bool Fits(Mesh mesh)
    {
        var count = mesh.VertexCount;
        if ((mesh.Normals?.Length ?? count) != count || (mesh.Tangents?.Length ?? count) != count || (mesh.Colors?.Length ?? count) != count)
        {
            return false;
        }

        for (var c = 0; c < 4; c++)
        {
            if ((mesh.GetUVs(c)?.Length ?? count) != count)
            {
                return false;
            }
        }

        foreach (var index in mesh.Indices)
        {
            if ((uint)index >= (uint)count)
            {
                return false;
            }
        }

        return true;
    }

    private bool UploadChannel<T>(uint buffer, uint location, int components, T[]? values)
        where T : unmanaged
    {
        if (values == null || values.Length == 0)
        {
            m_gl.DisableVertexAttribArray(location);
            return false;
        }

        m_gl.BindBuffer(BufferTargetARB.ArrayBuffer, buffer);
        var bytes = MemoryMarshal.AsBytes(values.AsSpan());
        fixed (byte* p = bytes)
        {
            m_gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)bytes.Length, p, BufferUsageARB.StaticDraw);
        }

        m_gl.EnableVertexAttribArray(location);
        m_gl.VertexAttribPointer(location, components, VertexAttribPointerType.Float, false, (uint)sizeof(T), null);
        return true;
    }

    private uint[] GenBuffers(int count)
    {
        var buffers = new uint[count];
        m_gl.GenBuffers(buffers);
        return buffers;
    }
}
