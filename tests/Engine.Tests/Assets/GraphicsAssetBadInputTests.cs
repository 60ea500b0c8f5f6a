using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Graphics;
using Engine.Math;

namespace Engine.Tests.Assets;

/// <summary>Corrupt texture, sprite, mesh, shader, compute shader and material payloads: a logged error naming bundle and asset, and null.</summary>
public class GraphicsAssetBadInputTests
{
    private static readonly byte[] s_png = ImageCodec.EncodePng(2, 2, new byte[16]);

    public static TheoryData<string, string, Type, string> Cases()
    {
        var validMesh = new MeshData { Vertices = [Vector3.Zero, Vector3.One], SubMeshes = [(MeshTopology.Lines, [0, 1])] }.Write();
        var meshBadIndex = (byte[])validMesh.Clone();
        meshBadIndex[^1] = 9;
        var meshHugeCount = (byte[])validMesh.Clone();
        BitConverter.GetBytes(int.MaxValue).CopyTo(meshHugeCount, 0);
        return new TheoryData<string, string, Type, string>
        {
            { "Texture2D", Convert.ToBase64String(new TextureImportSettings().WritePayload("not an image"u8)), typeof(Texture2D), "cannot be decoded" },
            { "Texture2D", Convert.ToBase64String([9, 0, 0, .. s_png]), typeof(Texture2D), "import settings" },
            { "Texture2D", Convert.ToBase64String(new TextureImportSettings().WritePayload(s_png.AsSpan(0, s_png.Length / 2))), typeof(Texture2D), "" },
            { "Texture2D", Convert.ToBase64String(new TextureImportSettings().WritePayload(PngClaiming(16384, 16384))), typeof(Texture2D), "16384x16384 is out of range" },
            { "Mesh", Convert.ToBase64String(meshBadIndex), typeof(Mesh), "outside 2 vertices" },
            { "Mesh", Convert.ToBase64String(meshHugeCount), typeof(Mesh), "do not fit" },
            { "Mesh", Convert.ToBase64String(validMesh[..^3]), typeof(Mesh), "too many indices" },
            { "Shader", Convert.ToBase64String("pass Lonely\n"u8.ToArray()), typeof(Shader), "" },
            { "ComputeShader", Convert.ToBase64String("compute Blur\nkernel Main\nglsl\nvoid main() {}\n"u8.ToArray()), typeof(ComputeShader), "has no endglsl" },
            { "ComputeShader", Convert.ToBase64String("kernel Main\nglsl\nvoid main() {}\nendglsl\n"u8.ToArray()), typeof(ComputeShader), "needs a 'compute NAME' line" },
            { "Material", Convert.ToBase64String("""{ "shader": "No/Such/Shader" }"""u8.ToArray()), typeof(Material), "cannot be found" },
            { "Material", Convert.ToBase64String("""{ "shader": "Engine/Unlit", "colors": { "_Color": "red" } }"""u8.ToArray()), typeof(Material), "colors._Color" },
            { "Material", Convert.ToBase64String("""{ "floats": {} }"""u8.ToArray()), typeof(Material), "needs a \"shader\"" },
        };
    }

    /// <summary>The small PNG with its header claiming another size (and the header's checksum made to match).</summary>
    private static byte[] PngClaiming(int width, int height)
    {
        var png = (byte[])s_png.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        var crc = 0xFFFFFFFFu;
        foreach (var b in png.AsSpan(12, 17))
        {
            crc ^= b;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
            }
        }

        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), ~crc);
        return png;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void BadPayloadIsALoggedNull(string typeName, string payloadBase64, Type type, string reason)
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        var writer = new BundleWriter();
        writer.Add("bad.asset", typeName, Convert.FromBase64String(payloadBase64));
        writer.WriteFile(folder.File("bad.ab"));
        var bundle = AssetBundle.LoadFromFile(folder.File("bad.ab"))!;

        Assert.Null(bundle.LoadAsset("bad.asset", type));

        Assert.Contains(log.Errors, e => e.Contains("bad.ab") && e.Contains("bad.asset") && e.Contains(reason));
        bundle.Unload(true);
    }

    [Fact]
    public void ComputeShaderFromABundleIsFoundByItsName()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        var writer = new BundleWriter();
        writer.Add("shaders/blur.compute", "ComputeShader", "compute Bundle/Blur\nkernel Horizontal\nglsl\nvoid main() {}\nendglsl\n"u8.ToArray());
        writer.WriteFile(folder.File("shaders.ab"));
        var bundle = AssetBundle.LoadFromFile(folder.File("shaders.ab"))!;
        Assert.Null(ComputeShader.Find("Bundle/Blur"));

        var loaded = bundle.LoadAsset<ComputeShader>("shaders/blur.compute");

        Assert.NotNull(loaded);
        Assert.Same(loaded, ComputeShader.Find("Bundle/Blur"));
        Assert.Equal(0, loaded.FindKernel("Horizontal"));
        bundle.Unload(true);
    }

    [Theory]
    [InlineData(-1, 0, 1, 1)]
    [InlineData(1, 1, 2, 1)]
    [InlineData(0, 0, 0, 1)]
    public void SpriteOutsideItsTextureIsALoggedNullAndTheTextureStillLoads(float x, float y, float width, float height)
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        var writer = new BundleWriter();
        writer.Add("atlas.png", "Texture2D", new TextureImportSettings().WritePayload(s_png));
        var sprite = new SpriteData(new Rect(x, y, width, height), new Vector2(0.5f, 0.5f), 100).Write();
        writer.AddSubAsset("atlas.png", "S", Sprite.TypeName, sprite);
        writer.WriteFile(folder.File("sprites.ab"));
        var bundle = AssetBundle.LoadFromFile(folder.File("sprites.ab"))!;

        Assert.Null(bundle.LoadAsset<Sprite>("atlas.png"));
        Assert.NotNull(bundle.LoadAsset<Texture2D>("atlas.png"));
        Assert.Contains(log.Errors, e => e.Contains("sprites.ab") && e.Contains("atlas.png") && e.Contains("sprite"));
        bundle.Unload(true);
    }
}
