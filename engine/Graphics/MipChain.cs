namespace Engine.Graphics;

/// <summary>Mip levels of 8-bit RGBA pixels made on the CPU by averaging 2 × 2 blocks (the edge pixel repeats on odd sides).</summary>
internal static class MipChain
{
    /// <summary>Level <paramref name="level"/> of the chain and its size; level 0 is the image itself.</summary>
    public static (byte[] Pixels, int Width, int Height) Level(ReadOnlySpan<byte> rgba, int width, int height, int level)
    {
        var pixels = rgba.ToArray();
        for (var i = 0; i < level && (width > 1 || height > 1); i++)
        {
            (pixels, width, height) = Half(pixels, width, height);
        }

        return (pixels, width, height);
    }

    public static (byte[] Pixels, int Width, int Height) Half(byte[] source, int width, int height)
    {
        var w = System.Math.Max(1, width / 2);
        var h = System.Math.Max(1, height / 2);
        var result = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            var y0 = System.Math.Min(y * 2, height - 1);
            var y1 = System.Math.Min((y * 2) + 1, height - 1);
            for (var x = 0; x < w; x++)
            {
                var x0 = System.Math.Min(x * 2, width - 1);
                var x1 = System.Math.Min((x * 2) + 1, width - 1);
                for (var c = 0; c < 4; c++)
                {
                    var sum = source[(((y0 * width) + x0) * 4) + c] + source[(((y0 * width) + x1) * 4) + c]
                        + source[(((y1 * width) + x0) * 4) + c] + source[(((y1 * width) + x1) * 4) + c];
                    result[(((y * w) + x) * 4) + c] = (byte)((sum + 2) / 4);
                }
            }
        }

        return (result, w, h);
    }
}
