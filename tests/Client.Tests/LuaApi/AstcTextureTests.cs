using System.Diagnostics;
using Engine.Core;
using Engine.Graphics;
using QK.Lua;
using SkiaSharp;

namespace Client.Tests.LuaApi;

public sealed class AstcTextureTests : IDisposable
{
    private readonly LuaApiWorld m_lua = new();

    public void Dispose() => m_lua.Dispose();

    [Fact]
    public void AnAstcFileMadeByTheEncoderLoadsAsATextureOfItsSize()
    {
        var file = Encode(13, 7);
        m_lua.Expect($"local t = QK.Lua.LuaCallCoreFunctions.LoadAstcTexture('{file}') return t.Width, t.Height", "13,7");

        var texture = LuaCallCoreFunctions.LoadAstcTexture(file)!;
        var topLeft = texture.GetPixel(0, 6);
        var bottomRight = texture.GetPixel(12, 0);
        Assert.True(topLeft.R > 0.8f && topLeft.B < 0.2f, $"the left half is red, is {topLeft}");
        Assert.True(bottomRight.B > 0.8f && bottomRight.R < 0.2f, $"the right half is blue, is {bottomRight}");
    }

    [Theory]
    [InlineData("only a header")]
    [InlineData("zero width")]
    [InlineData("a block short")]
    [InlineData("a byte over")]
    [InlineData("missing")]
    [InlineData("outside")]
    public void AFileThatIsNoImageOfSixBySixBlocksGivesNothingAndIsLogged(string fault)
    {
        var good = File.ReadAllBytes(Path.Combine(AppPaths.WritableFolder, Encode(13, 7)));
        var bytes = fault switch
        {
            "only a header" => good[..16],
            "zero width" => [.. good[..7], 0, 0, .. good[9..]],
            "a block short" => good[..^16],
            "a byte over" => [.. good, 0],
            _ => good,
        };
        var name = fault switch { "missing" => "nothing.astc", "outside" => "../outside.astc", _ => "bad.astc" };
        File.WriteAllBytes(Path.Combine(AppPaths.WritableFolder, "bad.astc"), bytes);

        m_lua.Expect($"return QK.Lua.LuaCallCoreFunctions.LoadAstcTexture('{name}')", "");
        Assert.Contains(m_lua.Errors, e => e.Contains("LoadAstcTexture"));
    }

    /// <summary>A picture red on the left and blue on the right, encoded by the ASTC encoder as 6x6 blocks into the writable folder.</summary>
    private static string Encode(int width, int height)
    {
        var png = Path.Combine(AppPaths.WritableFolder, "source.png");
        using (var bitmap = new SKBitmap(width, height))
        {
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    bitmap.SetPixel(x, y, x < width / 2 ? SKColors.Red : SKColors.Blue);
                }
            }

            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(png, data.ToArray());
        }

        var start = new ProcessStartInfo("astcenc", ["-cl", png, Path.Combine(AppPaths.WritableFolder, "picture.astc"), "6x6", "-fast"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var encoder = Process.Start(start)!;
        var output = encoder.StandardOutput.ReadToEndAsync();
        var errors = encoder.StandardError.ReadToEnd();
        Assert.True(encoder.WaitForExit(60_000), "astcenc took over a minute");
        Assert.True(encoder.ExitCode == 0, "astcenc failed: " + errors + output.Result);
        return "picture.astc";
    }
}
