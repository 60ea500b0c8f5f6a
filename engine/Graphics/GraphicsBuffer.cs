using System.Runtime.InteropServices;

namespace Engine.Graphics;

/// <summary>A GPU buffer of <see cref="Count"/> elements of <see cref="Stride"/> bytes; compute shaders bind it as storage.</summary>
public sealed class GraphicsBuffer : IDisposable
{
    private readonly byte[] m_data;

    public GraphicsBuffer(GraphicsBufferTarget target, int count, int stride)
    {
        if (count <= 0 || stride <= 0 || (long)count * stride > int.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"a buffer of {count} x {stride} bytes is not possible");
        }

        Target = target;
        Count = count;
        Stride = stride;
        m_data = new byte[count * stride];
    }

    public GraphicsBufferTarget Target { get; }
    public int Count { get; }
    public int Stride { get; }
    public int SizeInBytes => m_data.Length;
    public string Name { get; set; } = string.Empty;
    public bool IsDisposed { get; private set; }

    /// <summary>Changes when the CPU copy changes, so the device uploads it again.</summary>
    public int Version { get; private set; }

    internal object? DeviceData { get; set; }

    /// <summary>The CPU copy: what was set last, or what the device read back.</summary>
    public ReadOnlySpan<byte> Data => m_data;

    public void SetData<T>(ReadOnlySpan<T> values, int destinationElement = 0)
        where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values);
        var offset = destinationElement * Stride;
        if (offset < 0 || offset + bytes.Length > m_data.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(values), $"{bytes.Length} bytes at {offset} do not fit buffer '{Name}' of {m_data.Length}");
        }

        bytes.CopyTo(m_data.AsSpan(offset));
        Version++;
    }

    public void GetData<T>(Span<T> destination)
        where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(destination);
        m_data.AsSpan(0, System.Math.Min(bytes.Length, m_data.Length)).CopyTo(bytes);
    }

    /// <summary>Stores bytes that came back from the GPU without marking the buffer for upload.</summary>
    internal void StoreReadBack(ReadOnlySpan<byte> bytes) => bytes[..System.Math.Min(bytes.Length, m_data.Length)].CopyTo(m_data);

    /// <summary>Frees the GPU copy on the host's device now. Main thread only.</summary>
    public void Dispose()
    {
        IsDisposed = true;
        GraphicsCapabilities.Device?.ReleaseBuffer(this);
    }
}
