namespace ContentBuild;

/// <summary>
/// The demo's web image: a 64 × 64 GIF looping for ever, whose red, green and blue squares walk round the four corners,
/// a quarter turn every 0.15 s, over black.
/// </summary>
public static class DemoGif
{
    public const string FileName = "demo.gif";
    public const int Size = 64;
    public const int Frames = 4;
    private const int DelayCs = 15;

    public static byte[] Bytes()
    {
        var writer = new GifWriter(Size, Size, 0);
        var half = Size / 2;
        for (var frame = 0; frame < Frames; frame++)
        {
            var pixels = new byte[Size * Size];
            for (var y = 0; y < Size; y++)
            {
                for (var x = 0; x < Size; x++)
                {
                    // Corners in turning order: top left, top right, bottom right, bottom left; colour 0 is black.
                    var corner = y < half ? (x < half ? 0 : 1) : (x < half ? 3 : 2);
                    pixels[(y * Size) + x] = (byte)((corner + frame) % 4);
                }
            }

            writer.Frame(0, 0, Size, Size, 0, DelayCs, 1, null, pixels);
        }

        return writer.Bytes();
    }
}
