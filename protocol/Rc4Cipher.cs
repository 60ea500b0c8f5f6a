using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Protocol;

/// <summary>
/// The RC4 stream cipher: the key schedule and the keystream over a caller's permutation table, and both at once,
/// applied in place from the start of a key's keystream. Enciphering and deciphering are the same operation.
/// </summary>
public static class Rc4Cipher
{
    /// <summary>Entries of a permutation table. They are 32-bit, not bytes: the keystream loop runs faster over whole words.</summary>
    public const int TableSize = 256;

    // One table per thread: the game server stand-in and test threads cipher while the client's main thread does,
    // and a single shared table would mix their permutations. Still allocated once per thread, never per call.
    [ThreadStatic]
    private static int[]? s_table;

    /// <summary>
    /// Enciphers (or deciphers) <paramref name="data"/> in place from the start of the keystream of
    /// <paramref name="key"/>, with a fresh key schedule, so no state carries over between calls.
    /// </summary>
    /// <exception cref="ArgumentException">The key is empty.</exception>
    public static void Apply(ReadOnlySpan<byte> key, Span<byte> data)
    {
        var table = s_table ??= new int[TableSize];
        Setup(table, key);
        var x = 0;
        var y = 0;
        Crypt(table, ref x, ref y, data);
    }

    /// <summary>
    /// The key schedule: <paramref name="table"/> becomes the permutation of <paramref name="key"/>, whose keystream
    /// starts with both indices at 0. Only the first 256 key bytes take part.
    /// </summary>
    /// <exception cref="ArgumentException">The key is empty or the table does not hold <see cref="TableSize"/> entries.</exception>
    public static void Setup(Span<int> table, ReadOnlySpan<byte> key)
    {
        CheckTable(table);
        if (key.IsEmpty)
        {
            throw new ArgumentException("an RC4 key needs at least one byte", nameof(key));
        }

        for (var i = 0; i < TableSize; i++)
        {
            table[i] = i;
        }

        var j = 0;
        var k = 0;
        for (var i = 0; i < TableSize; i++)
        {
            var a = table[i];
            j = (j + a + key[k]) & 0xFF;
            table[i] = table[j];
            table[j] = a;
            if (++k == key.Length)
            {
                k = 0;
            }
        }
    }

    /// <summary>
    /// The keystream from the state (<paramref name="table"/>, <paramref name="x"/>, <paramref name="y"/>) on,
    /// exclusive-or'ed into <paramref name="data"/> in place; the indices are stored back.
    /// </summary>
    /// <exception cref="ArgumentException">The table does not hold <see cref="TableSize"/> entries.</exception>
    public static unsafe void Crypt(Span<int> table, ref int x, ref int y, Span<byte> data)
    {
        CheckTable(table);

        // The indices run on unmasked and only the table positions are masked: the additions that carry x and y
        // from one byte to the next are then one instruction each, and they are what the loop waits on.
        nuint i = (uint)x;
        nuint j = (uint)y;
        fixed (int* m = table)
        fixed (byte* d = data)
        {
            var p = d;
            var end = d + data.Length;

            // Eight keystream bytes per step, exclusive-or'ed as one word.
            while (end - p >= 8)
            {
                var k = Next(m, ref i, ref j);
                k |= Next(m, ref i, ref j) << 8;
                k |= Next(m, ref i, ref j) << 16;
                k |= Next(m, ref i, ref j) << 24;
                k |= Next(m, ref i, ref j) << 32;
                k |= Next(m, ref i, ref j) << 40;
                k |= Next(m, ref i, ref j) << 48;
                k |= Next(m, ref i, ref j) << 56;
                Unsafe.WriteUnaligned(p, Unsafe.ReadUnaligned<ulong>(p) ^ (BitConverter.IsLittleEndian ? k : BinaryPrimitives.ReverseEndianness(k)));
                p += 8;
            }

            while (p < end)
            {
                *p++ ^= (byte)Next(m, ref i, ref j);
            }
        }

        x = (int)(i & 0xFF);
        y = (int)(j & 0xFF);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe ulong Next(int* m, ref nuint x, ref nuint y)
    {
        x++;
        var ix = x & 0xFF;
        nuint a = (uint)m[ix];
        y += a;
        var iy = y & 0xFF;
        nuint b = (uint)m[iy];
        m[ix] = (int)b;
        m[iy] = (int)a;
        return (uint)m[(a + b) & 0xFF];
    }

    // Every table position is masked to 0..255, so a table of this size is all the keystream loop needs to stay inside it.
    private static void CheckTable(Span<int> table)
    {
        if (table.Length != TableSize)
        {
            throw new ArgumentException("an RC4 table holds " + TableSize + " entries, not " + table.Length, nameof(table));
        }
    }
}
