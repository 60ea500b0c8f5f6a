using Base;
using SkiaSharp;

/// <summary>Image utilities for uploads: photos are limited to a size and stored as JPEG.</summary>
public static class ImageHelper
{
    private const string LoadFailed = "Load Image Fail:{0}";
    private const int JpegQuality = 75;

    /// <summary>Decoding is refused above this many pixels, before any pixel memory is taken.</summary>
    private const long MaxDecodedPixels = 64L * 1024 * 1024;

    /// <summary>
    /// Limits an image file to <paramref name="maxpix"/> pixels a side. An image already within the
    /// limit comes back as the file's own bytes with <paramref name="outpath"/> set to the input path;
    /// a larger one is resampled (the centre square when <paramref name="square"/>), written as JPEG
    /// to <paramref name="outpath"/>, and its bytes come back. Null, with an empty outpath, on failure.
    /// </summary>
    public static byte[]? AdjustImageMaxSize(string inpath, ref string outpath, int maxpix, bool square)
    {
        try
        {
            if (!File.Exists(inpath))
            {
                throw new FileNotFoundException(inpath);
            }

            var bytes = File.ReadAllBytes(inpath);
            using var image = Decode(bytes);
            int w = image.Width, h = image.Height;
            if (!square ? w <= maxpix && h <= maxpix : w == h && w <= maxpix)
            {
                outpath = inpath;
                return bytes;
            }

            using var output = square ? CentreSquare(image, maxpix) : Fit(image, maxpix);
            using var data = output.Encode(SKEncodedImageFormat.Jpeg, JpegQuality);
            var jpeg = data.ToArray();
            File.WriteAllBytes(outpath, jpeg);
            return jpeg;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Debugger.LogError(string.Format(LoadFailed, inpath) + " (" + ex.Message + ")");
            outpath = string.Empty;
            return null;
        }
    }

    private static SKBitmap Decode(byte[] bytes)
    {
        using var codec = SKCodec.Create(new SKMemoryStream(bytes)) ?? throw new InvalidDataException("not an image");
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxDecodedPixels)
        {
            throw new InvalidDataException("image of " + info.Width + " x " + info.Height + " pixels refused");
        }

        var bitmap = new SKBitmap(new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var result = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            bitmap.Dispose();
            throw new InvalidDataException("image does not decode: " + result);
        }

        return bitmap;
    }

    private static SKBitmap Fit(SKBitmap image, int max)
    {
        int w = image.Width, h = image.Height;
        return h < w
            ? Sample(image, max, (int)MathF.Floor((float)h / w * max), 0, 0, max, (int)MathF.Floor((float)h / w * max))
            : Sample(image, (int)MathF.Floor((float)w / h * max), max, 0, 0, (int)MathF.Floor((float)w / h * max), max);
    }

    private static SKBitmap CentreSquare(SKBitmap image, int max)
    {
        int w = image.Width, h = image.Height;
        var size = System.Math.Min(max, System.Math.Min(w, h));
        if (h < w)
        {
            var scaledWidth = (int)MathF.Floor((float)w / h * size);
            return Sample(image, size, size, (scaledWidth - size) / 2, 0, scaledWidth, size);
        }

        var scaledHeight = (int)MathF.Floor((float)h / w * size);
        return Sample(image, size, size, 0, (scaledHeight - size) / 2, size, scaledHeight);
    }

    /// <summary>
    /// Output pixel (x, y) takes the bilinear sample at u = (dx + x) / sw, v = (dy + y) / sh, with
    /// rows counted from the bottom as a texture counts them and edges clamped; alpha is dropped.
    /// </summary>
    private static SKBitmap Sample(SKBitmap source, int width, int height, int dx, int dy, float sw, float sh)
    {
        var output = new SKBitmap(new SKImageInfo(System.Math.Max(width, 1), System.Math.Max(height, 1), SKColorType.Rgba8888, SKAlphaType.Opaque));
        int w = source.Width, h = source.Height;
        var pixels = source.Pixels;
        var result = new SKColor[output.Width * output.Height];
        for (var y = 0; y < output.Height; y++)
        {
            var v = System.Math.Clamp((dy + y) / sh, 0f, 1f);
            var fy = System.Math.Clamp(v * h - 0.5f, 0f, h - 1);
            int y0 = (int)fy, y1 = System.Math.Min(y0 + 1, h - 1);
            var ty = fy - y0;
            for (var x = 0; x < output.Width; x++)
            {
                var u = System.Math.Clamp((dx + x) / sw, 0f, 1f);
                var fx = System.Math.Clamp(u * w - 0.5f, 0f, w - 1);
                int x0 = (int)fx, x1 = System.Math.Min(x0 + 1, w - 1);
                var tx = fx - x0;
                result[(output.Height - 1 - y) * output.Width + x] = Mix(
                    Mix(pixels[(h - 1 - y0) * w + x0], pixels[(h - 1 - y0) * w + x1], tx),
                    Mix(pixels[(h - 1 - y1) * w + x0], pixels[(h - 1 - y1) * w + x1], tx),
                    ty);
            }
        }

        output.Pixels = result;
        return output;
    }

    private static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t + 0.5f),
        (byte)(a.Green + (b.Green - a.Green) * t + 0.5f),
        (byte)(a.Blue + (b.Blue - a.Blue) * t + 0.5f),
        255);
}
