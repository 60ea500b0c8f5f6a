using Engine.Core;
using SkiaSharp;

namespace Engine.Graphics;

/// <summary>PNG (and other common image) encoding and decoding of 8-bit RGBA pixels, rows top first.</summary>
public static class ImageCodec
{
    /// <summary>Largest width or height accepted from an image file, so a crafted header cannot ask for huge buffers.</summary>
    public const int MaxDimension = 16384;

    /// <summary>
    /// Largest decoded image in bytes, as large as the largest asset a bundle may hold: within the dimension limit a
    /// header of a few bytes could still ask for a gigabyte of pixels.
    /// </summary>
    public const long MaxPixelBytes = 256L << 20;

    /// <summary>Decodes an image file; returns false and logs, naming <paramref name="assetName"/>, when it cannot.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, string assetName, out int width, out int height, out byte[] rgba)
    {
        var (w, h) = (0, 0);
        byte[]? pixels = null;
        var decoded = TryDecodeInto(data, assetName, (imageWidth, imageHeight) =>
        {
            (w, h) = (imageWidth, imageHeight);
            return pixels = new byte[imageWidth * imageHeight * 4];
        });
        (width, height, rgba) = decoded ? (w, h, pixels!) : (0, 0, []);
        return decoded;
    }

    /// <summary>
    /// Decodes an image file into the buffer that <paramref name="allocate"/> gives for its width and height, once
    /// both are known and in range: at least width × height × 4 bytes, rows top first. The caller's own storage thus
    /// receives the pixels without a copy. When allocate gives null the image is refused and false returned without a
    /// log line (the caller says why); any other failure returns false and logs, naming <paramref name="assetName"/>.
    /// </summary>
    public static bool TryDecodeInto(ReadOnlySpan<byte> data, string assetName, Func<int, int, byte[]?> allocate)
    {
        try
        {
            using var skData = SKData.CreateCopy(data);
            using var codec = SKCodec.Create(skData);
            if (codec == null)
            {
                Log.Error($"Image '{assetName}': not a readable image");
                return false;
            }

            var info = codec.Info;
            if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxDimension || info.Height > MaxDimension
                || (long)info.Width * info.Height * 4 > MaxPixelBytes)
            {
                Log.Error($"Image '{assetName}': size {info.Width}x{info.Height} is out of range");
                return false;
            }

            var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = allocate(info.Width, info.Height);
            if (pixels == null)
            {
                return false;
            }

            if (pixels.Length < target.BytesSize)
            {
                Log.Error($"Image '{assetName}': a buffer of {pixels.Length} bytes cannot hold {info.Width}x{info.Height} pixels");
                return false;
            }

            unsafe
            {
                fixed (byte* p = pixels)
                {
                    var result = codec.GetPixels(target, (IntPtr)p);
                    if (result == SKCodecResult.IncompleteInput)
                    {
                        Log.Warning($"Image '{assetName}': the file is cut short; the missing rows are blank");
                    }
                    else if (result != SKCodecResult.Success)
                    {
                        Log.Error($"Image '{assetName}': decoding failed ({result})");
                        return false;
                    }
                }
            }

            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"Image '{assetName}': decoding failed: {ex.Message}");
            return false;
        }
    }

    /// <summary>Encodes RGBA pixels as PNG, upright whether the rows come top first or (as GPU read-backs give them) bottom first; empty on failure.</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgba, bool bottomFirst = false)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            Log.Error($"PNG encoding: {rgba.Length} bytes do not hold {width}x{height} RGBA pixels");
            return [];
        }

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        unsafe
        {
            fixed (byte* p = rgba)
            {
                var row = width * 4;
                var destination = (byte*)bitmap.GetPixels();
                if (bottomFirst)
                {
                    for (var y = 0; y < height; y++)
                    {
                        Buffer.MemoryCopy(p + ((height - 1 - y) * row), destination + (y * row), row, row);
                    }
                }
                else
                {
                    Buffer.MemoryCopy(p, destination, info.BytesSize, width * height * 4);
                }
            }
        }

        using var image = SKImage.FromBitmap(bitmap);
        using var encoded = image.Encode(SKEncodedImageFormat.Png, 100);
        return encoded?.ToArray() ?? [];
    }
}
