using System.Runtime.InteropServices;
using Base;
using Engine.Graphics;
using Engine.Math;
using QRCoder;
using SkiaSharp;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

/// <summary>
/// Image utilities: photos limited to a size and stored as JPEG for uploads, image files loaded into textures,
/// QR codes made (with an optional icon in the middle) and read, and a rectangle of an image cut into a new PNG.
/// </summary>
public static class ImageHelper
{
    private const string LoadFailed = "Load Image Fail:{0}";
    private const int JpegQuality = 75;

    /// <summary>Largest side of a QR image made here.</summary>
    private const int MaxQRSize = 4096;

    /// <summary>RGBA texels as the little-endian machines this runs on read four bytes R, G, B, A.</summary>
    private const uint OpaqueBlack = 0xFF000000;
    private const uint OpaqueWhite = 0xFFFFFFFF;

    /// <summary>Longest side an image is read for a QR code at; larger ones are resampled down first.</summary>
    private const int QRReadSize = 1024;

    /// <summary>Most colours a resample may ask for (a 4096 × 4096 image).</summary>
    private const long MaxResamplePixels = 4096L * 4096;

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

    /// <summary>Loads an image file into a new 8-bit RGBA texture with clamped edges; opaque unless <paramref name="alpha"/>.</summary>
    public static Texture2D? GetTexture(string path, bool alpha) => Load(path, alpha, mipChain: false);

    /// <summary>Loads an image file into a new texture in the engine's default format (8-bit RGBA with mipmaps).</summary>
    public static Texture2D? GetLocalTexture(string path) => Load(path, alpha: true, mipChain: true);

    /// <summary>
    /// <paramref name="width"/> × <paramref name="height"/> colours, row by row from the bottom, each the bilinear sample
    /// of the texture at u = x / width, v = y / height; sides below 1 count as 1.
    /// </summary>
    public static Color[] GetResizePixels(Texture2D texture, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(texture);
        width = System.Math.Max(1, width);
        height = System.Math.Max(1, height);
        if ((long)width * height > MaxResamplePixels)
        {
            throw new ArgumentException($"a resample to {width} x {height} colours is beyond the limit of {MaxResamplePixels}");
        }

        var colours = new Color[width * height];
        var pixels = texture.PixelData;
        int w = texture.Width, h = texture.Height;
        for (var y = 0; y < height; y++)
        {
            var fy = System.Math.Clamp((float)y / height * h - 0.5f, 0f, h - 1);
            int y0 = (int)fy, y1 = System.Math.Min(y0 + 1, h - 1);
            var ty = fy - y0;
            for (var x = 0; x < width; x++)
            {
                var fx = System.Math.Clamp((float)x / width * w - 0.5f, 0f, w - 1);
                int x0 = (int)fx, x1 = System.Math.Min(x0 + 1, w - 1);
                var tx = fx - x0;
                var bottom = Color.LerpUnclamped(Texel(pixels, w, x0, y0), Texel(pixels, w, x1, y0), tx);
                var top = Color.LerpUnclamped(Texel(pixels, w, x0, y1), Texel(pixels, w, x1, y1), tx);
                colours[y * width + x] = Color.LerpUnclamped(bottom, top, ty);
            }
        }

        return colours;
    }

    /// <summary>Blends <paramref name="front"/> over <paramref name="bg"/> in place by front's alpha, alpha included.</summary>
    public static void AlphaBlend(Color[] bg, Color[] front)
    {
        ArgumentNullException.ThrowIfNull(bg);
        ArgumentNullException.ThrowIfNull(front);
        if (front.Length < bg.Length)
        {
            throw new ArgumentException($"{front.Length} front colours cannot cover {bg.Length} background colours");
        }

        for (var i = 0; i < bg.Length; i++)
        {
            var a = front[i].A;
            var b = bg[i];
            var f = front[i];
            bg[i] = new Color(b.R * (1 - a) + f.R * a, b.G * (1 - a) + f.G * a, b.B * (1 - a) + f.B * a, b.A * (1 - a) + f.A * a);
        }
    }

    /// <summary>
    /// A <paramref name="size"/> × <paramref name="size"/> QR image of the text without a quiet zone, with the icon (when
    /// given) blended over the centre square of <paramref name="iconsize"/> pixels (size / 5 for 0). None, logged, for a
    /// size below the code's module count or beyond 4096, or a text too long for a QR code.
    /// </summary>
    public static Texture2D? GetQRCodeImg(string content, int size, Texture2D? icon, int iconsize)
    {
        if (size <= 0 || size > MaxQRSize)
        {
            Debugger.LogError($"QR code of {size} px refused: the size must be 1 to {MaxQRSize}");
            return null;
        }

        List<System.Collections.BitArray> matrix;
        int modules;
        try
        {
            using var generator = new QRCodeGenerator();
            using var data = generator.CreateQrCode(content ?? string.Empty, QRCodeGenerator.ECCLevel.M);
            matrix = data.ModuleMatrix;
            modules = 17 + 4 * data.Version;
        }
        catch (Exception ex) when (ex is QRCoder.Exceptions.DataTooLongException or ArgumentException)
        {
            Debugger.LogError($"QR code not made: {ex.Message}");
            return null;
        }

        if (size < modules)
        {
            Debugger.LogError($"QR code of {size} px refused: the text needs {modules} modules a side");
            return null;
        }

        var quiet = (matrix.Count - modules) / 2;
        var texture = new Texture2D(size, size) { Name = "QRCode", Wrap = WrapMode.Clamp };
        var pixels = texture.WritablePixelData;
        var texels = MemoryMarshal.Cast<byte, uint>(pixels);
        var previous = -1;
        for (var row = 0; row < size; row++)
        {
            // Rows are stored bottom first; the rows of one module row are copies of its first.
            var moduleIndex = (int)((long)row * modules / size);
            var line = texels.Slice((size - 1 - row) * size, size);
            if (moduleIndex == previous)
            {
                texels.Slice((size - row) * size, size).CopyTo(line);
                continue;
            }

            previous = moduleIndex;
            var moduleRow = matrix[quiet + moduleIndex];
            for (var x = 0; x < size;)
            {
                var module = (int)((long)x * modules / size);
                var end = (int)(((long)(module + 1) * size + modules - 1) / modules);
                line[x..end].Fill(moduleRow[quiet + module] ? OpaqueBlack : OpaqueWhite);
                x = end;
            }
        }

        if (icon != null)
        {
            var side = iconsize == 0 ? size / 5 : System.Math.Clamp(iconsize, 1, size);
            if (side > 0)
            {
                var origin = (size - side) / 2;
                var block = ReadBlock(pixels, size, origin, origin, side, side);
                AlphaBlend(block, GetResizePixels(icon, side, side));
                WriteBlock(pixels, size, origin, origin, side, side, block);
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>The text of the QR code in the image, read from a resample whose longer side is 1024 when it is longer; none when no code is found.</summary>
    public static string? GetQRCodeResult(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = texture.Width, h = texture.Height;
        if (w > QRReadSize || h > QRReadSize)
        {
            (w, h) = h < w ? (QRReadSize, (int)(QRReadSize / ((float)w / h))) : ((int)((float)w / h * QRReadSize), QRReadSize);
        }

        // The image may end at the code's edge; a white margin gives the reader the quiet zone it looks for.
        var margin = System.Math.Max(16, System.Math.Max(w, h) / 8);
        int mw = w + 2 * margin, mh = h + 2 * margin;
        // Rented: the reader holds the buffer only while it decodes, and a new one of this size would go to the
        // large-object heap on every call.
        var luminance = System.Buffers.ArrayPool<byte>.Shared.Rent(mw * mh);
        Array.Fill(luminance, (byte)255, 0, mw * mh);
        if (w == texture.Width && h == texture.Height)
        {
            // At its own size the image is read as it is: no resample, which would only blur it.
            var pixels = texture.PixelData;
            for (var y = 0; y < h; y++)
            {
                var row = (margin + h - 1 - y) * mw + margin;
                for (int x = 0, i = y * w * 4; x < w; x++, i += 4)
                {
                    luminance[row + x] = (byte)((77 * pixels[i] + 150 * pixels[i + 1] + 29 * pixels[i + 2] + 128) >> 8);
                }
            }
        }
        else
        {
            var colours = GetResizePixels(texture, w, h);
            for (var y = 0; y < h; y++)
            {
                var row = (margin + h - 1 - y) * mw + margin;
                for (var x = 0; x < w; x++)
                {
                    var c = colours[y * w + x];
                    luminance[row + x] = ToByte(0.299f * c.R + 0.587f * c.G + 0.114f * c.B);
                }
            }
        }

        try
        {
            // The local binarizer suits photos; the global one reads the flat codes made here, whose large modules
            // can fill a local block entirely.
            var source = new PlanarYUVLuminanceSource(luminance, mw, mh, 0, 0, mw, mh, false);
            var hints = new Dictionary<DecodeHintType, object> { [DecodeHintType.TRY_HARDER] = true };
            var reader = new QRCodeReader();
            return (reader.decode(new BinaryBitmap(new HybridBinarizer(source)), hints)
                ?? reader.decode(new BinaryBitmap(new GlobalHistogramBinarizer(source)), hints))?.Text;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Debugger.LogWarning($"QR code not read: {ex.Message}");
            return null;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(luminance);
        }
    }

    /// <summary>The text of the QR code in an image file; none when the file cannot be loaded or holds no code.</summary>
    public static string? GetQRCodeResult(string path, bool alpha)
    {
        var texture = GetTexture(path, alpha);
        return texture == null ? null : GetQRCodeResult(texture);
    }

    /// <summary>
    /// Copies the <paramref name="cut"/> rectangle of an image file to the position of <paramref name="target"/> in a
    /// new image of the target's size, written as PNG to <paramref name="newpath"/> (whole or not at all). The block
    /// copied is the part of the cut that fits the target rectangle; the rest of the new image is clear. File errors
    /// and rectangles outside the images reach the caller.
    /// </summary>
    public static void CutOrCopyTexture(string path, string newpath, RectInt cut, RectInt target)
    {
        var source = Load(path, alpha: true, mipChain: false) ?? throw new InvalidDataException(string.Format(LoadFailed, path));
        if (cut.Width <= 0 || cut.Height <= 0 || cut.X < 0 || cut.Y < 0 || cut.X + cut.Width > source.Width || cut.Y + cut.Height > source.Height)
        {
            throw new ArgumentException($"cut rectangle {cut} lies outside the {source.Width} x {source.Height} image {path}");
        }

        if (target.Width <= 0 || target.Height <= 0 || target.Width > ImageCodec.MaxDimension || target.Height > ImageCodec.MaxDimension
            || target.X < 0 || target.Y < 0 || target.X >= target.Width || target.Y >= target.Height)
        {
            throw new ArgumentException($"target rectangle {target} does not place a block inside an image of its size");
        }

        var copy = new Texture2D(target.Width, target.Height);
        int width = System.Math.Min(cut.Width, target.Width - target.X), height = System.Math.Min(cut.Height, target.Height - target.Y);
        var pixels = copy.PixelData.ToArray();
        WriteBlock(pixels, target.Width, target.X, target.Y, width, height, ReadBlock(source.PixelData, source.Width, cut.X, cut.Y, width, height));
        copy.SetPixelData(pixels);
        var png = copy.EncodeToPng();
        if (png.Length == 0)
        {
            throw new IOException($"the cut of {path} could not be encoded as PNG");
        }

        var temporary = newpath + ".temp";
        File.WriteAllBytes(temporary, png);
        File.Move(temporary, newpath, overwrite: true);
    }

    private static Texture2D? Load(string path, bool alpha, bool mipChain)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > 0 && info.Length <= ImageCodec.MaxPixelBytes)
            {
                var texture = new Texture2D(1, 1, TextureFormat.RGBA8, mipChain) { Name = Path.GetFileName(path), Wrap = WrapMode.Clamp };
                if (texture.LoadImage(File.ReadAllBytes(path)))
                {
                    if (!alpha)
                    {
                        var pixels = texture.PixelData.ToArray();
                        for (var i = 3; i < pixels.Length; i += 4)
                        {
                            pixels[i] = 255;
                        }

                        texture.SetPixelData(pixels);
                        texture.Apply();
                    }

                    return texture;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debugger.LogError(string.Format(LoadFailed, path) + " (" + ex.Message + ")");
            return null;
        }

        Debugger.LogError(string.Format(LoadFailed, path));
        return null;
    }

    private static Color Texel(ReadOnlySpan<byte> pixels, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    private static Color[] ReadBlock(ReadOnlySpan<byte> pixels, int imageWidth, int x, int y, int width, int height)
    {
        var block = new Color[width * height];
        for (var row = 0; row < height; row++)
        {
            for (var column = 0; column < width; column++)
            {
                block[row * width + column] = Texel(pixels, imageWidth, x + column, y + row);
            }
        }

        return block;
    }

    private static void WriteBlock(Span<byte> pixels, int imageWidth, int x, int y, int width, int height, Color[] block)
    {
        for (var row = 0; row < height; row++)
        {
            for (var column = 0; column < width; column++)
            {
                var c = block[row * width + column];
                var i = ((y + row) * imageWidth + x + column) * 4;
                pixels[i] = ToByte(c.R);
                pixels[i + 1] = ToByte(c.G);
                pixels[i + 2] = ToByte(c.B);
                pixels[i + 3] = ToByte(c.A);
            }
        }
    }

    private static byte ToByte(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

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
