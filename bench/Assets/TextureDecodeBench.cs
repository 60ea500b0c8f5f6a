using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Graphics;

namespace Bench.Assets;

/// <summary>
/// Loading a 2048x2048 texture from a bundle against the floor: decoding the same PNG into one new pixel array, which
/// any load must do. The load also reads its payload, turns the rows bottom first and makes the texture. Goal: Alloc
/// Ratio close to 1 (the texture keeps the array the image was decoded into) and Ratio at most 1.5.
/// </summary>
[MemoryDiagnoser]
public class TextureDecodeBench
{
    private const int Size = 2048;
    private string m_folder = string.Empty;
    private string m_bundlePath = string.Empty;
    private byte[] m_png = [];

    [GlobalSetup]
    public void Setup()
    {
        var pixels = new byte[Size * Size * 4];
        new Random(3).NextBytes(pixels.AsSpan(0, pixels.Length / 8));
        m_png = ImageCodec.EncodePng(Size, Size, pixels);
        m_folder = Path.Combine(Path.GetTempPath(), "bench-texture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_folder);
        m_bundlePath = Path.Combine(m_folder, "texture.ab");
        var writer = new BundleWriter();
        writer.Add("Assets/GameResource/UI/Atlas.png", TextureDecoder.Type, new TextureImportSettings().WritePayload(m_png));
        writer.WriteFile(m_bundlePath);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_folder, recursive: true);

    [Benchmark(Baseline = true, Description = "floor: ImageCodec.TryDecode of the PNG")]
    public int Decode() => ImageCodec.TryDecode(m_png, "bench", out var width, out _, out _) ? width : 0;

    [Benchmark(Description = "AssetBundle.LoadFromFile + LoadAsset<Texture2D>")]
    public int Load()
    {
        var bundle = AssetBundle.LoadFromFile(m_bundlePath)!;
        var width = bundle.LoadAsset<Texture2D>("assets/gameresource/ui/atlas.png")!.Width;
        bundle.Unload(false);
        return width;
    }
}
