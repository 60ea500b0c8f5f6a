using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Base;

/// <summary>
/// The RC4 keystream of one key from its start, made once and kept. The message channel starts the cipher afresh
/// from the same key for every message, so every message is exclusive-or'ed with the same leading bytes of this
/// stream; keeping them turns the per-message cipher into one vector pass. The stream grows to the longest
/// message seen, at most <see cref="MaxLength"/> bytes; a longer message goes on from the state the stream ends in.
/// </summary>
internal sealed class Rc4Keystream
{
    /// <summary>The longest body a received frame can carry; no more of the stream is ever kept.</summary>
    public const int MaxLength = TCPClient.BufferSize - TCPClient.HeaderSize;

    // A key schedule reads at most the first 256 key bytes, so those (and the length, when shorter) name the stream.
    private const int KeyBytesUsed = 256;

    // A copy of the key bytes the stream was made from: the key array may be changed in place between messages.
    private readonly byte[] m_keyBytes = new byte[KeyBytesUsed];
    private int m_keyLength = -1;

    // The cipher state after the last kept byte, from which the stream grows.
    private readonly int[] m_table = new int[256];
    private Rc4.rc4_state m_state;

    // Where a message longer than the kept stream goes on from; the kept state stays as it is.
    private readonly int[] m_overflowTable = new int[256];

    private byte[] m_stream = [];
    private int m_length;

    public Rc4Keystream() => m_state.m = m_table;

    /// <summary>
    /// Writes <paramref name="source"/> enciphered (or deciphered: the same operation) under <paramref name="key"/>,
    /// from the start of its keystream, to <paramref name="destination"/>, which may be <paramref name="source"/> itself.
    /// The same bytes as a fresh key schedule per call give. The key must not be empty.
    /// </summary>
    public void Apply(byte[] key, ReadOnlySpan<byte> source, Span<byte> destination)
    {
        UseKey(key);
        var kept = Math.Min(source.Length, MaxLength);
        Grow(kept);
        Xor(source[..kept], m_stream.AsSpan(0, kept), destination);
        if (kept == source.Length)
        {
            return;
        }

        source[kept..].CopyTo(destination[kept..]);
        m_table.CopyTo(m_overflowTable, 0);
        var overflow = new Rc4.rc4_state { x = m_state.x, y = m_state.y, m = m_overflowTable };
        Rc4.Crypt(ref overflow, destination[kept..source.Length]);
    }

    private void UseKey(byte[] key)
    {
        var used = Math.Min(key.Length, KeyBytesUsed);
        if (used == m_keyLength && key.AsSpan(0, used).SequenceEqual(m_keyBytes.AsSpan(0, used)))
        {
            return;
        }

        key.AsSpan(0, used).CopyTo(m_keyBytes);
        m_keyLength = used;
        Rc4.rc4_setup(ref m_state, key, key.Length);
        m_length = 0;
    }

    /// <summary>Makes at least the first <paramref name="length"/> bytes of the stream, in doubling steps.</summary>
    private void Grow(int length)
    {
        if (length <= m_length)
        {
            return;
        }

        var target = Math.Min(MaxLength, Math.Max(length, Math.Max(256, 2 * m_length)));
        if (target > m_stream.Length)
        {
            Array.Resize(ref m_stream, target);
        }

        var fresh = m_stream.AsSpan(m_length, target - m_length);
        fresh.Clear();
        Rc4.Crypt(ref m_state, fresh);
        m_length = target;
    }

    private static void Xor(ReadOnlySpan<byte> source, ReadOnlySpan<byte> keystream, Span<byte> destination)
    {
        ref var s = ref MemoryMarshal.GetReference(source);
        ref var k = ref MemoryMarshal.GetReference(keystream);
        ref var d = ref MemoryMarshal.GetReference(destination[..source.Length]);
        var count = (nuint)source.Length;
        nuint i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var width = (nuint)Vector<byte>.Count;
            for (; i + width <= count; i += width)
            {
                (Vector.LoadUnsafe(ref s, i) ^ Vector.LoadUnsafe(ref k, i)).StoreUnsafe(ref d, i);
            }
        }

        for (; i < count; i++)
        {
            Unsafe.Add(ref d, i) = (byte)(Unsafe.Add(ref s, i) ^ Unsafe.Add(ref k, i));
        }
    }
}
