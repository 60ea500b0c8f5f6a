/*
 * Turns complex samples into their spectrum in place. The constructor fills the tables for one
 * size; Forward puts the input in bit-reversed order and then joins transforms of 1, 2, 4 and so
 * on up to the full size. The tables do not change afterwards, so calls on separate spans can
 * share an instance.
 */
namespace Engine.Audio;

/// <summary>An in-place radix-2 complex FFT of one size, with its twiddles and bit-reversal order made once.</summary>
public sealed class FftTransform
{
    private readonly float[] m_cos;
    private readonly float[] m_sin;
    private readonly int[] m_reversed;

    public FftTransform(int size)
    {
        // A power of two shares no bit with the number below it: 8 & 7 is 0, but 6 & 5 is 4.
        if (size < 2 || (size & (size - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "the size must be a power of two");
        }

        Size = size;
        m_cos = new float[size / 2];
        m_sin = new float[size / 2];
        for (var i = 0; i < size / 2; i++)
        {
            var angle = -2 * System.Math.PI * i / size;
            m_cos[i] = (float)System.Math.Cos(angle);
            m_sin[i] = (float)System.Math.Sin(angle);
        }

        var bits = System.Numerics.BitOperations.Log2((uint)size);
        m_reversed = new int[size];
        for (var i = 0; i < size; i++)
        {
            // The reversal covers 32 bits, so the shift keeps the top ones: for size 8, index 1
            // becomes 4.
            m_reversed[i] = (int)(ReverseBits((uint)i) >> (32 - bits));
        }
    }

    public int Size { get; }

    /// <summary>The forward transform of the <see cref="Size"/> values in <paramref name="re"/> and <paramref name="im"/>.</summary>
    public void Forward(Span<float> re, Span<float> im)
    {
        var n = Size;
        if (re.Length < n || im.Length < n)
        {
            throw new ArgumentException("the arrays are shorter than the transform");
        }

        var reversed = m_reversed;
        for (var i = 0; i < n; i++)
        {
            var j = reversed[i];
            // Each pair is met twice; swapping only from its lower index keeps the second visit
            // from undoing the first.
            if (j > i)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }

        var cos = m_cos;
        var sin = m_sin;
        for (var half = 1; half < n; half <<= 1)
        {
            // Smaller stages use the same table in wider steps: for n = 8 the strides are 4, 2 and
            // 1.
            var stride = n / (half * 2);
            for (var start = 0; start < n; start += half * 2)
            {
                for (int j = 0, t = 0; j < half; j++, t += stride)
                {
                    var a = start + j;
                    var b = a + half;
                    var wr = cos[t];
                    var wi = sin[t];
                    var tr = wr * re[b] - wi * im[b];
                    var ti = wr * im[b] + wi * re[b];
                    // b is written first because it needs the old value of a.
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }
    }

    private static uint ReverseBits(uint v)
    {
        v = ((v >> 1) & 0x55555555) | ((v & 0x55555555) << 1);
        v = ((v >> 2) & 0x33333333) | ((v & 0x33333333) << 2);
        v = ((v >> 4) & 0x0F0F0F0F) | ((v & 0x0F0F0F0F) << 4);
        v = ((v >> 8) & 0x00FF00FF) | ((v & 0x00FF00FF) << 8);
        return (v >> 16) | (v << 16);
    }
}
