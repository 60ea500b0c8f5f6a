using BenchmarkDotNet.Attributes;
using Engine.Graphics;
using QRCoder;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Bench.Image;

/// <summary>
/// A 512-pixel QR image made and read back through the image helpers, against the reference: the same text encoded
/// by the QR library, rendered to the same pixels, and read by the QR reader from a luminance buffer with the same
/// margin. Goal: Ratio at most 1.5.
/// </summary>
[MemoryDiagnoser]
public class QRCodeBench
{
    private const string Text = "https://example.invalid/invite?code=4242&room=karaoke";
    private const int Size = 512;

    [Benchmark(Baseline = true, Description = "QR library encode and render, reader decode")]
    public string? Raw()
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(Text, QRCodeGenerator.ECCLevel.M);
        var matrix = data.ModuleMatrix;
        var modules = 17 + 4 * data.Version;
        var quiet = (matrix.Count - modules) / 2;
        var margin = Size / 8;
        var side = Size + 2 * margin;
        var luminance = new byte[side * side];
        Array.Fill(luminance, (byte)255);
        for (var y = 0; y < Size; y++)
        {
            var row = matrix[quiet + y * modules / Size];
            for (var x = 0; x < Size; x++)
            {
                luminance[(margin + y) * side + margin + x] = row[quiet + x * modules / Size] ? (byte)0 : (byte)255;
            }
        }

        var source = new PlanarYUVLuminanceSource(luminance, side, side, 0, 0, side, side, false);
        return new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)), new Dictionary<DecodeHintType, object> { [DecodeHintType.TRY_HARDER] = true })?.Text;
    }

    [Benchmark(Description = "ImageHelper.GetQRCodeImg and GetQRCodeResult")]
    public string? Helpers()
    {
        Texture2D image = ImageHelper.GetQRCodeImg(Text, Size, null, 0)!;
        return ImageHelper.GetQRCodeResult(image);
    }
}
