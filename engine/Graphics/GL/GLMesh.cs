namespace Engine.Graphics.GL;

/// <summary>The device's state for one mesh: a vertex array with one buffer per channel.</summary>
internal sealed class GLMesh
{
    /// <summary>The device whose context made these names; another device's context cannot use them.</summary>
    public GLDevice? Owner;
    public uint VertexArray;
    public uint[] Buffers = [];
    public uint IndexBuffer;
    public uint InstanceBuffer;
    public int InstanceCapacity;
    public int Version = -1;

    /// <summary>False when an index or a channel reaches past the vertices: drawing it would read outside the buffers.</summary>
    public bool Fits;

    /// <summary>Which attribute locations have data; the others read a constant default.</summary>
    public bool HasNormals;
    public bool HasTangents;
    public bool HasColors;
    public bool[] HasUV = new bool[4];
}
