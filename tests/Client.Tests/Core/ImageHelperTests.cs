/*
 * Checks image resizing, texture loading, cutting, blending and QR codes against real files in a
 * temporary folder. WritePng draws the source pictures with SkiaSharp; the helpers read them by
 * path, and the results are compared by bytes, size or pixels. Most cases turn on the rules at the
 * edges: when a picture is resampled and when its own bytes come back, what callers get for files
 * that do not decode, and which files may exist afterwards.
 */
using Engine.Core;
using Engine.Graphics;
using Engine.Math;
using SkiaSharp;
using LogCapture = Client.Tests.Resource.LogCapture;

namespace Client.Tests.Core;

public sealed class ImageHelperTests : IDisposable
{
    /// <summary>
    /// One folder per test case, so checks on which files exist see only what that case wrote.
    /// </summary>
    private readonly string m_root = Directory.CreateTempSubdirectory("imagehelper-").FullName;

    public void Dispose() => Directory.Delete(m_root, true);

    /// <summary>
    /// The longer side becomes 1024 and the other is truncated: 2000 * 1024 / 3000 = 682.67 gives
    /// 682, and 600 * 1024 / 3000 = 204.8 gives 204. A square is cut to the shorter side first and
    /// never enlarged, so 1000 x 800 becomes 800 x 800, not 1024.
    /// </summary>
    [Theory]
    [InlineData(3000, 2000, false, 1024, 682)]
    [InlineData(3000, 2000, true, 1024, 1024)]
    [InlineData(1000, 800, true, 800, 800)]
    [InlineData(600, 3000, false, 204, 1024)]
    [InlineData(2048, 1024, false, 1024, 512)]
    public void LargeImagesAreResampledToJpegAtTheOutputPath(int width, int height, bool square, int outWidth, int outHeight)
    {
        var input = WritePng("in.png", width, height);
        var output = Path.Combine(m_root, "out.jpg");
        // Passed by ref: it stays as given when a file is written there, and is changed in the
        // other cases tested below.
        var outpath = output;

        var bytes = ImageHelper.AdjustImageMaxSize(input, ref outpath, 1024, square);

        Assert.NotNull(bytes);
        Assert.Equal(output, outpath);
        Assert.Equal(bytes, File.ReadAllBytes(output));
        using var codec = SKCodec.Create(new SKMemoryStream(bytes));
        Assert.Equal(SKEncodedImageFormat.Jpeg, codec.EncodedFormat);
        Assert.Equal((outWidth, outHeight), (codec.Info.Width, codec.Info.Height));
    }

    /// <summary>
    /// The limit is inclusive, and a picture that is already square needs no cut. Nothing is
    /// encoded or written then, so outpath is redirected to the input for the caller to find the
    /// bytes.
    /// </summary>
    [Theory]
    [InlineData(800, 600, false)]
    [InlineData(1000, 1000, true)]
    [InlineData(1024, 1024, false)]
    public void ImagesWithinTheLimitComeBackAsTheirOwnBytes(int width, int height, bool square)
    {
        var input = WritePng("small.png", width, height);
        var outpath = Path.Combine(m_root, "never.jpg");

        var bytes = ImageHelper.AdjustImageMaxSize(input, ref outpath, 1024, square);

        Assert.Equal(File.ReadAllBytes(input), bytes);
        Assert.Equal(input, outpath);
        Assert.False(File.Exists(Path.Combine(m_root, "never.jpg")));
    }

    [Fact]
    public void TheCentreSquareKeepsTheMiddleAndFitKeepsBothSides()
    {
        // Left quarter red, middle half green, right quarter blue.
        var input = WritePng("bands.png", 2000, 1000, x => x < 500 ? SKColors.Red : x < 1500 ? SKColors.Lime : SKColors.Blue);
        var outpath = Path.Combine(m_root, "square.jpg");
        using var square = SKBitmap.Decode(ImageHelper.AdjustImageMaxSize(input, ref outpath, 512, true));
        outpath = Path.Combine(m_root, "fit.jpg");
        using var fit = SKBitmap.Decode(ImageHelper.AdjustImageMaxSize(input, ref outpath, 512, false));

        // The square takes columns 500 to 1499, all green, so both its edges are green. The fitted
        // picture is 512 x 256 with red up to about 128 and blue from about 384. Thresholds
        // replace exact colours because JPEG is lossy.
        Assert.True(square.GetPixel(5, 250).Green > 200 && square.GetPixel(505, 250).Green > 200);
        Assert.True(fit.GetPixel(5, 100).Red > 200);
        Assert.True(fit.GetPixel(256, 100).Green > 200);
        Assert.True(fit.GetPixel(506, 100).Blue > 200);
    }

    [Fact]
    public void MissingOrBrokenFilesGiveNothingAndAnEmptyOutpath()
    {
        var broken = Path.Combine(m_root, "broken.png");
        File.WriteAllBytes(broken, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        foreach (var path in new[] { broken, Path.Combine(m_root, "missing.png") })
        {
            // Starts out non-empty, so the check below proves that the failed call cleared it.
            var outpath = Path.Combine(m_root, "x.jpg");
            Assert.Null(ImageHelper.AdjustImageMaxSize(path, ref outpath, 1024, false));
            Assert.Equal(string.Empty, outpath);
        }
    }

    /// <summary>
    /// A small file is encoded unchanged and leaves no copy. A large one is first written as "_"
    /// plus its name with .jpg in the same folder, and the base64 is that of the JPEG, here 1024 x
    /// 512.
    /// </summary>
    [Fact]
    public void FileBase64IsTheSmallFileItselfOrTheJpegWrittenBesideALargeOne()
    {
        var small = WritePng("photo.png", 800, 600);
        Assert.Equal(Convert.ToBase64String(File.ReadAllBytes(small)), FileHelper.GetFileBase64(small));
        Assert.False(File.Exists(Path.Combine(m_root, "_photo.jpg")));

        var large = WritePng("big.png", 2048, 1024);
        var base64 = FileHelper.GetFileBase64(large);
        var jpeg = Path.Combine(m_root, "_big.jpg");
        Assert.Equal(Convert.ToBase64String(File.ReadAllBytes(jpeg)), base64);
        using var codec = SKCodec.Create(jpeg);
        Assert.Equal((1024, 512), (codec.Info.Width, codec.Info.Height));

        Assert.Equal(string.Empty, FileHelper.GetFileBase64(Path.Combine(m_root, "missing.png")));
    }

    /// <summary>
    /// Whatever the content that fails to decode, an empty file included, the caller gets an empty
    /// string, the log gets an error and no JPEG is left beside the file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("6e6f7420616e20696d616765")]
    [InlineData("89504e470d0a1a0a0000000d49484452")]
    [InlineData("ffd8ffe000104a464946")]
    public void FileBase64OfAFileThatIsNoImageIsEmptyAndLogged(string hex)
    {
        var broken = Path.Combine(m_root, "broken.png");
        File.WriteAllBytes(broken, Convert.FromHexString(hex));
        using var log = new LogCapture(broken);

        Assert.Equal(string.Empty, FileHelper.GetFileBase64(broken));
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Error);
        Assert.False(File.Exists(Path.Combine(m_root, "_broken.jpg")));
    }

    /// <summary>
    /// The file holds alpha 128. Loading without alpha must force it to 255, not just ignore it.
    /// </summary>
    [Theory]
    [InlineData(true, 128)]
    [InlineData(false, 255)]
    public void ImageFilesLoadAsRgbaTexturesOpaqueWithoutAlpha(bool alpha, int expectedAlpha)
    {
        var path = Path.Combine(m_root, "half.png");
        // 24 pixels for 6 x 4, four bytes each, so PixelData[3] below is the alpha of the first
        // pixel.
        File.WriteAllBytes(path, ImageCodec.EncodePng(6, 4, Enumerable.Repeat(new byte[] { 255, 0, 0, 128 }, 24).SelectMany(b => b).ToArray()));

        var texture = ImageHelper.GetTexture(path, alpha)!;
        var local = ImageHelper.GetLocalTexture(path)!;

        Assert.Equal((6, 4, TextureFormat.RGBA8, WrapMode.Clamp, 1), (texture.Width, texture.Height, texture.Format, texture.Wrap, texture.MipCount));
        Assert.Equal(expectedAlpha, texture.PixelData[3]);
        // GetLocalTexture builds the full mip chain, whereas GetTexture keeps a single level.
        Assert.Equal(Texture.FullMipCount(6, 4), local.MipCount);
    }

    /// <summary>
    /// A null hex means the file is not created at all; an empty one creates a file of zero length.
    /// </summary>
    [Theory]
    [InlineData("missing.png", null)]
    [InlineData("empty.png", "")]
    [InlineData("broken.png", "89504e470d0a1a0a0000000d49484452")]
    public void UnloadableFilesGiveNoTextureNoQRTextAndACutError(string name, string? hex)
    {
        var path = Path.Combine(m_root, name);
        if (hex != null)
        {
            File.WriteAllBytes(path, Convert.FromHexString(hex));
        }

        using var log = new LogCapture(path);
        var newpath = Path.Combine(m_root, "cut.png");

        Assert.Null(ImageHelper.GetTexture(path, true));
        Assert.Null(ImageHelper.GetQRCodeResult(path, false));
        // Loading and QR reading report failure with null, but cutting throws, and it must do so
        // before newpath is created.
        Assert.Throws<InvalidDataException>(() => ImageHelper.CutOrCopyTexture(path, newpath, new RectInt(0, 0, 1, 1), new RectInt(0, 0, 1, 1)));
        Assert.Contains(log.Texts(LogKind.Error), t => t.StartsWith("Load Image Fail:" + path, StringComparison.Ordinal));
        Assert.False(File.Exists(newpath));
    }

    /// <summary>
    /// The picture has exactly the requested size, whether or not the code's modules divide it
    /// evenly. Chinese text and empty text have to survive the round trip too, the latter as an
    /// empty string and not null.
    /// </summary>
    [Theory]
    [InlineData("https://example.invalid/invite?code=42", 97)]
    [InlineData("https://example.invalid/invite?code=42", 250)]
    [InlineData("欢迎来到我们的小镇，一起跳舞吧！", 1024)]
    [InlineData("欢迎来到我们的小镇，一起跳舞吧！", 250)]
    [InlineData("https://example.invalid/invite?code=42", 1024)]
    [InlineData("", 250)]
    public void QRCodesReadBackTheirText(string text, int size)
    {
        var image = ImageHelper.GetQRCodeImg(text, size, null, 0)!;

        Assert.Equal((size, size), (image.Width, image.Height));
        Assert.Equal(text, ImageHelper.GetQRCodeResult(image));
        // QR codes have finder patterns in three corners, and both corners at x = 0 are among
        // them. Black at the outermost pixel therefore means that the code reaches the edge
        // without a margin.
        var corner = image.GetPixel(0, size - 1);
        Assert.Equal(Color.Black, corner);
    }

    [Fact]
    public void TheIconCoversTheCentreFifthAndTheCodeStillReads()
    {
        var icon = new Texture2D(8, 8);
        icon.SetPixelData(Enumerable.Repeat(new byte[] { 255, 0, 0, 255 }, 64).SelectMany(b => b).ToArray());

        var image = ImageHelper.GetQRCodeImg("icon in the middle", 250, icon, 0)!;

        // A fifth of 250 is 50, centred from (250 - 50) / 2 = 100 to 149. The pixels just outside,
        // 99 and 150, must not be icon. The code stays readable because QR error correction makes
        // up for the covered modules.
        Assert.Equal(Color.Red, image.GetPixel(100, 100));
        Assert.Equal(Color.Red, image.GetPixel(149, 149));
        Assert.NotEqual(Color.Red, image.GetPixel(99, 99));
        Assert.NotEqual(Color.Red, image.GetPixel(150, 150));
        Assert.Equal("icon in the middle", ImageHelper.GetQRCodeResult(image));
    }

    [Fact]
    public void ACodeInALargePhotoIsFoundAfterTheResample()
    {
        var code = ImageHelper.GetQRCodeImg("in the photo", 600, null, 0)!;
        var path = Path.Combine(m_root, "photo.png");
        using (var bitmap = new SKBitmap(2048, 1536))
        {
            using var canvas = new SKCanvas(bitmap);
            using var paint = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(2048, 1536), [SKColors.SkyBlue, SKColors.SandyBrown], SKShaderTileMode.Clamp) };
            canvas.DrawRect(0, 0, 2048, 1536, paint);
            // Leaves 40 white pixels around the 600-pixel code drawn at (700, 460), the quiet
            // border a reader needs to separate it from the gradient.
            canvas.DrawRect(660, 420, 680, 680, new SKPaint { Color = SKColors.White });
            using var codeImage = SKImage.FromEncodedData(code.EncodeToPng());
            canvas.DrawImage(codeImage, 700, 460, new SKSamplingOptions(SKFilterMode.Nearest));
            File.WriteAllBytes(path, bitmap.Encode(SKEncodedImageFormat.Png, 100).ToArray());
        }

        Assert.Equal("in the photo", ImageHelper.GetQRCodeResult(path, false));
        // A valid picture without a code gives null, just as an unreadable file does.
        Assert.Null(ImageHelper.GetQRCodeResult(WritePng("plain.png", 300, 200), true));
    }

    /// <summary>
    /// The smallest QR code is 21 modules wide, so 20 pixels cannot show even one pixel per module;
    /// 4097 lies over the upper limit.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(20)]
    [InlineData(4097)]
    public void QRSizesOutsideTheCodeOrTheLimitGiveNone(int size) => Assert.Null(ImageHelper.GetQRCodeImg("https://example.invalid/a", size, null, 0));

    /// <summary>
    /// The largest QR code holds 2953 bytes or 1817 kanji, so 3000 characters fit in neither mode.
    /// </summary>
    [Fact]
    public void TextTooLongForAQRCodeGivesNone() => Assert.Null(ImageHelper.GetQRCodeImg(new string('字', 3000), 1024, null, 0));

    /// <summary>
    /// The result replaces bg in place, each channel being front * a + bg * (1 - a) with a the
    /// front alpha. Alpha itself is weighted the same way, so 0.5 over 0 gives 0.5 * 0.5 = 0.25.
    /// Arrays of different length are refused.
    /// </summary>
    [Fact]
    public void AlphaBlendKeepsOrReplacesByFrontAlpha()
    {
        var bg = new[] { new Color(0.2f, 0.4f, 0.6f, 0.5f), new Color(0.2f, 0.4f, 0.6f, 0.5f), new Color(0f, 0f, 0f, 0f) };
        var front = new[] { new Color(1f, 1f, 1f, 0f), new Color(0.9f, 0.8f, 0.7f, 1f), new Color(1f, 1f, 1f, 0.5f) };

        ImageHelper.AlphaBlend(bg, front);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), bg[0]);
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 1f), bg[1]);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.25f), bg[2]);
        Assert.Throws<ArgumentException>(() => ImageHelper.AlphaBlend(bg, front[..2]));
    }

    [Fact]
    public void ResampleSamplesBilinearlyAndTakesSidesOfAtLeastOne()
    {
        var texture = new Texture2D(2, 1);
        texture.SetPixelData([0, 0, 0, 255, 255, 255, 255, 255]);

        var wide = ImageHelper.GetResizePixels(texture, 4, 1);
        var none = ImageHelper.GetResizePixels(texture, 0, -3);

        // Four samples over two texels fall at texel positions -0.5, 0, 0.5 and 1. The first is
        // held at the edge, and the third lies halfway between black and white.
        Assert.Equal([0f, 0f, 0.5f, 1f], wide.Select(c => c.R));
        // Sizes 0 and -3 are each raised to 1, leaving one pixel.
        Assert.Single(none);
    }

    [Fact]
    public void CutCopiesTheRectangleIntoANewPngWithEqualPixels()
    {
        // Each column has its own red value, at most 63 * 4 = 252, so a cut shifted sideways would
        // show.
        var source = WritePng("source.png", 64, 48, x => new SKColor((byte)(x * 4), 10, 200, 255));
        var newpath = Path.Combine(m_root, "cut.png");

        ImageHelper.CutOrCopyTexture(source, newpath, new RectInt(10, 5, 20, 30), new RectInt(0, 0, 20, 30));
        var original = ImageHelper.GetTexture(source, true)!;
        var cut = ImageHelper.GetTexture(newpath, true)!;

        Assert.Equal((20, 30), (cut.Width, cut.Height));
        for (var y = 0; y < 30; y++)
        {
            for (var x = 0; x < 20; x++)
            {
                Assert.Equal(original.GetPixel(10 + x, 5 + y), cut.GetPixel(x, y));
            }
        }

        // 50 + 20 = 70 goes past the width of 64, so the rectangle is refused. The listing then
        // shows that neither call left a temporary file behind.
        Assert.Throws<ArgumentException>(() => ImageHelper.CutOrCopyTexture(source, newpath, new RectInt(50, 0, 20, 10), new RectInt(0, 0, 20, 10)));
        Assert.Equal(["cut.png", "source.png"], Directory.GetFiles(m_root).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Fills the picture with grey, or paints it column by column when a colour function is given,
    /// and returns the path of the PNG.
    /// </summary>
    private string WritePng(string name, int width, int height, Func<int, SKColor>? colourAtColumn = null)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Gray);
            if (colourAtColumn != null)
            {
                for (var x = 0; x < width; x++)
                {
                    using var paint = new SKPaint { Color = colourAtColumn(x) };
                    canvas.DrawRect(x, 0, 1, height, paint);
                }
            }
        }

        var path = Path.Combine(m_root, name);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }
}
