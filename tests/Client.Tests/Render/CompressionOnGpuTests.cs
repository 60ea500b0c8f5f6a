using System.Diagnostics;
using Engine.Graphics;
using Engine.Graphics.GL;
using Engine.Hosting;
using QK.ComputerShader;
using SkiaSharp;

namespace Client.Tests.Render;

/// <summary>Compression on real GL (SDL's offscreen driver), its blocks decoded by the driver and by the reference decoder.</summary>
[Trait("Needs", "GL")]
public sealed class CompressionOnGpuTests
{
    private const string FetchShader = """
        shader Test/Fetch
        property _MainTex texture white
        property _Lod float 0
        pass Fetch
        cull off
        zwrite off
        ztest always
        glsl
        #ifdef VERTEX
        void main()
        {
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        #endif
        #ifdef FRAGMENT
        uniform sampler2D _MainTex;
        uniform float _Lod;
        out vec4 o_Color;
        void main() { o_Color = texelFetch(_MainTex, ivec2(gl_FragCoord.xy), int(_Lod)); }
        #endif
        endglsl
        """;

    [Fact]
    public void EveryLevelOfEightBlocksOrMoreKeepsThePhotoAboveThirtyDecibelsInBothFormats()
    {
        var results = OnGpu(device =>
        {
            var photo = Photo(256, 256, alpha: true);
            var found = new List<(string, int, double)>();
            foreach (var isAlpha in new[] { true, false })
            {
                var compressed = TextureCompression.Compress(photo, isAlpha, false)!;
                for (var mip = 0; mip < compressed.MipCount; mip++)
                {
                    var expected = Fetch(device, photo, mip);
                    var decoded = Fetch(device, compressed, mip);
                    found.Add((compressed.Format.ToString(), mip, Psnr(expected, decoded, channels: isAlpha ? 4 : 3)));
                }
            }

            return found;
        });

        // Levels under 32 pixels hold a few blocks of the whole picture's colours, more than one line of four
        // weights per block can follow; from 8 x 8 blocks on, each block sees a photo's local detail.
        Assert.Equal(7 + 7, results.Count);
        Assert.All(results.Where(r => 256 >> r.Item2 >= 32), r => Assert.True(r.Item3 >= 30, $"{r.Item1} level {r.Item2}: {r.Item3:0.0} dB"));
    }

    [Theory]
    [InlineData(512, 1024)]
    [InlineData(1000, 60)]
    public void AstcOfTallAndOddSizesIsWrittenEverywhere(int width, int height)
    {
        var psnr = OnGpu(device =>
        {
            var photo = Photo(width, height, alpha: false);
            var compressed = TextureCompression.Compress(photo, false, false)!;
            return Psnr(Fetch(device, photo, 0), Fetch(device, compressed, 0), channels: 3);
        });

        Assert.True(psnr >= 30, $"{psnr:0.0} dB");
    }

    [Fact]
    public void TheReferenceDecoderReadsTheAstcBlocksAsTheDriverDoes()
    {
        var folder = Directory.CreateTempSubdirectory("astc-").FullName;
        try
        {
            var (driver, blocks) = OnGpu(device =>
            {
                var photo = Photo(64, 48, alpha: false);
                var compressed = TextureCompression.Compress(photo, false, false)!;
                return (Fetch(device, compressed, 0), device.ReadCompressedLevel(compressed, 0));
            });
            var astc = Path.Combine(folder, "level.astc");
            var header = new byte[] { 0x13, 0xAB, 0xA1, 0x5C, 4, 4, 1, 64, 0, 0, 48, 0, 0, 1, 0, 0 };
            File.WriteAllBytes(astc, [.. header, .. blocks]);
            var png = Path.Combine(folder, "level.png");
            using (var process = Process.Start(new ProcessStartInfo("astcenc", ["-dl", astc, png]) { RedirectStandardOutput = true, RedirectStandardError = true })!)
            {
                process.StandardOutput.ReadToEnd();
                Assert.True(process.WaitForExit(60_000));
                Assert.Equal(0, process.ExitCode);
            }

            using var reference = SKBitmap.Decode(png);
            var worst = 0;
            for (var y = 0; y < 48; y++)
            {
                for (var x = 0; x < 64; x++)
                {
                    // The reference writes rows in block order, as the driver stores them: row 0 first.
                    var r = reference.GetPixel(x, y);
                    var i = (y * 64 + x) * 4;
                    worst = Math.Max(worst, Math.Max(Math.Abs(r.Red - driver[i]), Math.Max(Math.Abs(r.Green - driver[i + 1]), Math.Abs(r.Blue - driver[i + 2]))));
                }
            }

            Assert.InRange(worst, 0, 1);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>Runs on a thread of its own with an offscreen GL host, since a GL context belongs to one thread.</summary>
    private static T OnGpu<T>(Func<GLDevice, T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var host = new OffscreenHost(16, 16);
                Engine.Core.Log.EchoToConsole = false;
                result = work(host.Device);
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        });
        lock (typeof(CompressionOnGpuTests))
        {
            thread.Start();
            thread.Join();
        }

        return failure == null ? result : throw new InvalidOperationException("GL work failed", failure);
    }

    private static Texture2D Photo(int width, int height, bool alpha)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            using var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, height), [new SKColor(90, 150, 220), new SKColor(230, 180, 120), new SKColor(60, 110, 60)], SKShaderTileMode.Clamp) };
            canvas.DrawRect(0, 0, width, height, sky);
            // Large soft shapes over the gradient: a photo's smooth light, which its smaller levels keep.
            var random = new Random(7);
            for (var i = 0; i < 6; i++)
            {
                using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(width, height) / 16f);
                using var paint = new SKPaint { Color = new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 200), IsAntialias = true, MaskFilter = blur };
                canvas.DrawCircle(random.Next(width), random.Next(height), Math.Max(width, height) / random.Next(4, 8), paint);
            }
        }

        var pixels = bitmap.Bytes;
        var random2 = new Random(11);
        for (var i = 0; i < pixels.Length; i += 4)
        {
            for (var c = 0; c < 3; c++)
            {
                pixels[i + c] = (byte)Math.Clamp(pixels[i + c] + random2.Next(-3, 4), 0, 255);
            }

            pixels[i + 3] = alpha ? (byte)(255 * (i / 4 % width) / width) : (byte)255;
        }

        var texture = new Texture2D(width, height, TextureFormat.RGBA8, mipChain: true) { Name = "photo" };
        texture.SetPixelData(pixels);
        texture.Apply();
        return texture;
    }

    private static byte[] Fetch(GLDevice device, Texture texture, int mip)
    {
        int width = Math.Max(1, texture.Width >> mip), height = Math.Max(1, texture.Height >> mip);
        var material = new Material(ShaderParser.Parse("fetch.shader", FetchShader));
        material.SetFloat("_Lod", mip);
        var target = new RenderTexture(width, height) { Name = "fetch" };
        device.Blit(texture, target, material, 0);
        var pixels = new byte[width * height * 4];
        Assert.True(device.ReadPixels(target, 0, 0, width, height, pixels));
        device.ReleaseTexture(target);
        return pixels;
    }

    private static double Psnr(byte[] expected, byte[] actual, int channels)
    {
        double sum = 0;
        long count = 0;
        for (var i = 0; i < expected.Length; i += 4)
        {
            for (var c = 0; c < channels; c++)
            {
                var d = expected[i + c] - actual[i + c];
                sum += d * d;
                count++;
            }
        }

        var mse = sum / count;
        return mse == 0 ? 99 : 10 * Math.Log10(255.0 * 255.0 / mse);
    }
}
