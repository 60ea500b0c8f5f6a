/*
 * Builds a looping GIF in memory as input for decoding. Make writes the header, the four-colour
 * table and the loop extension, then for each frame a control block, an image descriptor and the
 * codes Lzw returns, cut into length-prefixed blocks.
 */
namespace Bench.Ui;

/// <summary>A GIF of moving bars for the benchmarks: four colours, each frame the whole image, LZW clearing every two codes.</summary>
internal static class BenchGif
{
    public static byte[] Make(int width, int height, int frames)
    {
        var file = new List<byte>();
        file.AddRange("GIF89a"u8.ToArray());
        file.AddRange([(byte)width, (byte)(width >> 8), (byte)height, (byte)(height >> 8), 0xF1, 0, 0]);
        file.AddRange([0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, 255]);
        file.AddRange([0x21, 0xFF, 11, .. "NETSCAPE2.0"u8.ToArray(), 3, 1, 0, 0, 0]);
        for (var f = 0; f < frames; f++)
        {
            file.AddRange([0x21, 0xF9, 4, 1 << 2, 10, 0, 0, 0, 0x2C, 0, 0, 0, 0, (byte)width, (byte)(width >> 8), (byte)height, (byte)(height >> 8), 0, 2]);
            var pixels = new byte[width * height];
            for (var i = 0; i < pixels.Length; i++)
            {
                // Bars are 16 pixels wide and move left one pixel a frame: column 15 is colour 0
                // in frame 0 and colour 1 in frame 1.
                pixels[i] = (byte)(((i % width) + f) / 16 % 4);
            }

            var data = Lzw(pixels);
            for (var i = 0; i < data.Length; i += 255)
            {
                var n = Math.Min(255, data.Length - i);
                file.Add((byte)n);
                file.AddRange(data.AsSpan(i, n).ToArray());
            }

            // A block of length zero ends the frame's image data.
            file.Add(0);
        }

        file.Add(0x3B);
        return [.. file];
    }

    private static byte[] Lzw(byte[] pixels)
    {
        var output = new List<byte>();
        int buffer = 0, bits = 0;
        void Put(int code)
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

        for (var i = 0; i < pixels.Length; i++)
        {
            // Clearing before each pair of pixels keeps the code table too small to need codes
            // wider than the 3 bits Put writes.
            if (i % 2 == 0)
            {
                Put(4);
            }

            Put(pixels[i]);
        }

        Put(5);
        if (bits > 0)
        {
            output.Add((byte)buffer);
        }

        return [.. output];
    }
}
