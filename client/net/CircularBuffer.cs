using System.Buffers.Binary;
using System.Numerics;

namespace Base;

/// <summary>
/// A fixed-capacity byte ring that carries data from exactly one producing thread to exactly one consuming
/// thread without locks. Pushes are all or nothing; reads look ahead before they consume; every peek and fetch
/// hands back the same reusable stream, so nothing is allocated per operation.
/// </summary>
public sealed class CircularBuffer
{
    public const int DefaultSize = 1024 * 1024;

    /// <summary>The largest capacity: the next power of two above it would not fit a signed 32-bit count.</summary>
    public const int MaxSize = 1 << 30;

#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly byte[] _buf;
    private readonly uint _size;

    // Free-running counts of bytes ever pushed and ever consumed; only their difference and their
    // low bits are used, so the wrap at 2^32 is harmless. Each is written by one side only.
    private uint _write;
    private uint _read;
    private readonly MemoryStream _stream;
#pragma warning restore IDE1006

    public CircularBuffer()
        : this(DefaultSize)
    {
    }

    public CircularBuffer(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, MaxSize);
        var capacity = IsPowerOf2(size) ? size : RoundUpPowerOf2(size);
        if (capacity == 0)
        {
            capacity = 2;
        }

        _size = (uint)capacity;
        _buf = new byte[capacity];
        _stream = new MemoryStream(capacity);
    }

    /// <summary>Bytes held.</summary>
    public int length => (int)(Volatile.Read(ref _write) - Volatile.Read(ref _read));

    /// <summary>The capacity in bytes, always a power of two.</summary>
    public int Capacity => (int)_size;

    public int Length() => length;

    /// <summary>Free bytes.</summary>
    public int Space() => (int)(_size + Volatile.Read(ref _read) - Volatile.Read(ref _write));

    /// <summary>Appends the first <paramref name="len"/> bytes of <paramref name="buf"/>, or nothing when they don't fit.</summary>
    public bool Push(byte[] buf, int len) => len >= 0 && len <= buf.Length && Push(buf.AsSpan(0, len));

    /// <summary>Appends all of <paramref name="bytes"/>, or nothing when they don't fit.</summary>
    public bool Push(ReadOnlySpan<byte> bytes)
    {
        var write = _write;
        if (_size + Volatile.Read(ref _read) - write < (uint)bytes.Length)
        {
            return false;
        }

        var start = (int)(write & (_size - 1));
        var first = Math.Min(bytes.Length, (int)_size - start);
        bytes[..first].CopyTo(_buf.AsSpan(start));
        bytes[first..].CopyTo(_buf);

        // Publish the count only after the bytes are in place, so the consumer never reads unwritten bytes.
        Volatile.Write(ref _write, write + (uint)bytes.Length);
        return true;
    }

    /// <summary>
    /// The free bytes from the write position on, up to the end of the storage: a producer may fill them in place
    /// and then <see cref="Commit"/> what it wrote. Empty when the ring is full.
    /// </summary>
    public Memory<byte> FreeMemory()
    {
        var write = _write;
        var free = (int)(_size + Volatile.Read(ref _read) - write);
        var start = (int)(write & (_size - 1));
        return _buf.AsMemory(start, Math.Min(free, (int)_size - start));
    }

    /// <summary>Appends <paramref name="count"/> bytes that the producer wrote in place at the start of <see cref="FreeMemory"/>.</summary>
    public void Commit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, Space());

        // Published only after the bytes are in place, as a push does.
        Volatile.Write(ref _write, _write + (uint)count);
    }

    /// <summary>Copies the next <paramref name="len"/> bytes into the shared stream without consuming them; the stream is empty when fewer are held.</summary>
    public MemoryStream DoPeek(int len)
    {
        _stream.SetLength(0);
        if (len <= 0 || (uint)len > _size)
        {
            return _stream;
        }

        var read = _read;
        if (Volatile.Read(ref _write) - read < (uint)len)
        {
            return _stream;
        }

        var start = (int)(read & (_size - 1));
        var first = Math.Min(len, (int)_size - start);
        _stream.Write(_buf, start, first);
        _stream.Write(_buf, 0, len - first);
        _stream.Position = 0;
        return _stream;
    }

    /// <summary>The next 4 bytes as a little-endian signed number; 0 when fewer than 4 are held.</summary>
    public int PeekInt()
    {
        Span<byte> bytes = stackalloc byte[4];
        return PeekInto(bytes) ? BinaryPrimitives.ReadInt32LittleEndian(bytes) : 0;
    }

    /// <summary>The next 2 bytes as a little-endian unsigned number; 0 when fewer than 2 are held.</summary>
    public ushort PeekUshot()
    {
        Span<byte> bytes = stackalloc byte[2];
        return PeekInto(bytes) ? BinaryPrimitives.ReadUInt16LittleEndian(bytes) : (ushort)0;
    }

    /// <summary>Peeks <paramref name="len"/> bytes and consumes them when they were all there.</summary>
    public MemoryStream Fetch(int len)
    {
        var stream = DoPeek(len);
        if (stream.Length > 0)
        {
            Volatile.Write(ref _read, _read + (uint)stream.Length);
        }

        return stream;
    }

    /// <summary>Empties the ring; only while neither side is active.</summary>
    public void Clear()
    {
        Array.Clear(_buf);
        _write = 0;
        _read = 0;
        _stream.SetLength(0);
    }

    public static bool IsPowerOf2(int x) => BitOperations.PopCount((uint)x) == 1;

    /// <summary>The power of two above the highest set bit of <paramref name="x"/>; 0 for 0.</summary>
    public static int RoundUpPowerOf2(int x)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, 1 << 30);
        return x == 0 ? 0 : 1 << (BitOperations.Log2((uint)x) + 1);
    }

    /// <summary>Starts both counters at <paramref name="count"/> on an empty ring, so tests can cross 2^32 quickly.</summary>
    internal void StartCountersAt(uint count)
    {
        _write = count;
        _read = count;
    }

    private bool PeekInto(Span<byte> bytes)
    {
        _stream.SetLength(0);
        var read = _read;
        if (Volatile.Read(ref _write) - read < (uint)bytes.Length)
        {
            return false;
        }

        var mask = _size - 1;
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = _buf[(read + (uint)i) & mask];
        }

        return true;
    }
}
