namespace ContentBuild;

/// <summary>
/// Writes small GIFs: a four-colour palette (0 black, 1 red, 2 green, 3 blue), frames with their own
/// rectangle, delay, disposal and transparent index, and an optional loop extension. The LZW stream clears every two
/// codes, so every code stays three bits wide.
/// </summary>
public sealed class GifWriter(int width, int height, int? loop)
{
    private readonly List<byte[]> m_frames = [];

    public GifWriter Frame(int x, int y, int w, int h, byte colour, int delayCs, int disposal = 1, int? transparent = null, byte[]? pixels = null)
    {
        var frame = new List<byte> { 0x21, 0xF9, 4, (byte)((disposal << 2) | (transparent != null ? 1 : 0)), (byte)delayCs, (byte)(delayCs >> 8), (byte)(transparent ?? 0), 0 };
        frame.Add(0x2C);
        frame.AddRange([(byte)x, (byte)(x >> 8), (byte)y, (byte)(y >> 8), (byte)w, (byte)(w >> 8), (byte)h, (byte)(h >> 8), 0]);
        frame.Add(2);
        var data = Lzw(pixels ?? Enumerable.Repeat(colour, w * h).ToArray());
        for (var i = 0; i < data.Length; i += 255)
        {
            var n = Math.Min(255, data.Length - i);
            frame.Add((byte)n);
            frame.AddRange(data.AsSpan(i, n).ToArray());
        }

        frame.Add(0);
        m_frames.Add([.. frame]);
        return this;
    }

    /// <summary>The file; with <paramref name="framesKept"/> the file stops after that many frames, trailer and all.</summary>
    public byte[] Bytes(int? framesKept = null)
    {
        var file = new List<byte>();
        file.AddRange("GIF89a"u8.ToArray());
        file.AddRange([(byte)width, (byte)(width >> 8), (byte)height, (byte)(height >> 8), 0xF1, 0, 0]);
        file.AddRange([0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, 255]);
        if (loop is { } count)
        {
            file.AddRange([0x21, 0xFF, 11, .. "NETSCAPE2.0"u8.ToArray(), 3, 1, (byte)count, (byte)(count >> 8), 0]);
        }

        foreach (var frame in m_frames.Take(framesKept ?? m_frames.Count))
        {
            file.AddRange(frame);
        }

        if (framesKept == null)
        {
            file.Add(0x3B);
        }

        return [.. file];
    }

    private static byte[] Lzw(byte[] pixels)
    {
        const int clear = 4;
        const int end = 5;
        var codes = new List<int>();
        for (var i = 0; i < pixels.Length; i++)
        {
            if (i % 2 == 0)
            {
                codes.Add(clear);
            }

            codes.Add(pixels[i]);
        }

        codes.Add(end);
        var output = new List<byte>();
        int buffer = 0, bits = 0;
        foreach (var code in codes)
        {
            buffer |= code << bits;
            bits += 3;
            while (bits >= 8)
            {
                output.Add((byte)buffer);
                buffer >>= 8;
                bits -= 8;
            }
        }

        if (bits > 0)
        {
            output.Add((byte)buffer);
        }

        return [.. output];
    }
}
