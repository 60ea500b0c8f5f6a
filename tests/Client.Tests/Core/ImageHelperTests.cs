using Engine.Core;
using SkiaSharp;
using LogCapture = Client.Tests.Resource.LogCapture;

namespace Client.Tests.Core;

public sealed class ImageHelperTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("imagehelper-").FullName;

    public void Dispose() => Directory.Delete(m_root, true);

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
        var outpath = output;

        var bytes = ImageHelper.AdjustImageMaxSize(input, ref outpath, 1024, square);

        Assert.NotNull(bytes);
        Assert.Equal(output, outpath);
        Assert.Equal(bytes, File.ReadAllBytes(output));
        using var codec = SKCodec.Create(new SKMemoryStream(bytes));
        Assert.Equal(SKEncodedImageFormat.Jpeg, codec.EncodedFormat);
        Assert.Equal((outWidth, outHeight), (codec.Info.Width, codec.Info.Height));
    }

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
            var outpath = Path.Combine(m_root, "x.jpg");
            Assert.Null(ImageHelper.AdjustImageMaxSize(path, ref outpath, 1024, false));
            Assert.Equal(string.Empty, outpath);
        }
    }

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
