using System.Buffers.Binary;
using System.Text;
using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>Bundles come from downloads: every corruption is a logged error naming the bundle, a null, and no crash.</summary>
public class BundleBadInputTests
{
    // Layout of the fixture: header (24 bytes); entry "a.bytes"/"a"/"TextAsset" at 24 with its payload record at 44
    // and sub-asset count at 61; sub-asset "s" with its payload record at 77; payloads "hello" and "sub" from 94.
    private static byte[] ValidBundle()
    {
        var writer = new BundleWriter();
        writer.Add("a.bytes", TextAsset.TypeName, "hello"u8);
        writer.AddSubAsset("a.bytes", "s", TextAsset.TypeName, "sub"u8);
        using var stream = new MemoryStream();
        writer.Write(stream);
        return stream.ToArray();
    }

    private static byte[] Mutate(string corruption)
    {
        var b = ValidBundle();
        void Int32At(int at, int value) => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), value);
        switch (corruption)
        {
            case "cut inside header": return b[..10];
            case "cut inside payloads": return b[..100];
            case "bad magic": b[0] = (byte)'X'; break;
            case "unknown version": Int32At(4, 99); break;
            case "huge entry count": Int32At(8, int.MaxValue); break;
            case "huge index length": Int32At(12, int.MaxValue); break;
            case "negative index length": Int32At(12, -1); break;
            case "bundle longer than file": BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(16), 1L << 40); break;
            case "string past end": b[24] = 0xFF; b[25] = 0xFF; b[26] = 0xFF; b[27] = 0x07; break;
            case "string length of six bytes": b.AsSpan(24, 6).Fill(0x80); break;
            case "invalid utf8": b[25] = 0xFF; break;
            case "payload past end": BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(44), 1000); break;
            case "payload inside index": BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(44), 30); break;
            case "negative payload length": Int32At(52, -5); break;
            case "huge sub-asset count": Int32At(61, int.MaxValue); break;
            case "huge unpacked length": b[60] = 1; Int32At(56, int.MaxValue); break;
            case "sub-asset payload past end": BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(77), long.MaxValue - 2); break;
            default: throw new ArgumentException(corruption);
        }

        return b;
    }

    [Theory]
    [InlineData("cut inside header")]
    [InlineData("cut inside payloads")]
    [InlineData("bad magic")]
    [InlineData("unknown version")]
    [InlineData("huge entry count")]
    [InlineData("huge index length")]
    [InlineData("negative index length")]
    [InlineData("bundle longer than file")]
    [InlineData("string past end")]
    [InlineData("string length of six bytes")]
    [InlineData("invalid utf8")]
    [InlineData("payload past end")]
    [InlineData("payload inside index")]
    [InlineData("negative payload length")]
    [InlineData("huge sub-asset count")]
    [InlineData("huge unpacked length")]
    [InlineData("sub-asset payload past end")]
    public void CorruptIndexIsRefusedAtOpenWithoutAllocatingFromItsNumbers(string corruption)
    {
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        var path = folder.File("bad.ab");
        File.WriteAllBytes(path, Mutate(corruption));

        var before = GC.GetAllocatedBytesForCurrentThread();
        var bundle = AssetBundle.LoadFromFile(path);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(bundle);
        Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains("cannot open"));
        Assert.True(allocated < 1 << 20, $"opening a corrupt bundle allocated {allocated} bytes");
        var fixedBundle = folder.File("good.ab");
        File.WriteAllBytes(fixedBundle, ValidBundle());
        var good = AssetBundle.LoadFromFile(fixedBundle);
        Assert.NotNull(good);
        good.Unload(true);
    }

    [Theory]
    [InlineData(35, (byte)'X', "unknown asset type")]
    [InlineData(60, 1, "corrupt")]
    public void CorruptAssetGivesNullAndAnErrorNamingBundleAndAsset(int at, byte value, string reason)
    {
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        var bytes = ValidBundle();
        bytes[at] = value;
        var path = folder.File("bad-asset.ab");
        File.WriteAllBytes(path, bytes);

        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.NotNull(bundle);
        Assert.Null(bundle.LoadAsset<TextAsset>("a.bytes"));
        Assert.Empty(bundle.LoadAssetWithSubAssets("a.bytes", typeof(TextAsset)));
        Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains("a.bytes") && e.Contains(reason));
        bundle.Unload(true);
    }

    [Fact]
    public void EveryTruncationAndByteFlipEndsInNullOrValidDataNeverAnException()
    {
        using var folder = new TempFolder();
        var valid = ValidBundle();
        var random = new Random(1234);
        var variants = Enumerable.Range(0, valid.Length).Select(n => valid[..n]).ToList();
        for (var i = 0; i < 300; i++)
        {
            var flipped = (byte[])valid.Clone();
            flipped[random.Next(flipped.Length)] ^= (byte)(1 << random.Next(8));
            variants.Add(flipped);
        }

        for (var i = 0; i < variants.Count; i++)
        {
            var path = folder.File($"v{i}.ab");
            File.WriteAllBytes(path, variants[i]);
            var bundle = AssetBundle.LoadFromFile(path);
            if (bundle == null)
            {
                continue;
            }

            foreach (var name in bundle.GetAllAssetNames())
            {
                foreach (var asset in bundle.LoadAssetWithSubAssets(name, typeof(object)))
                {
                    Assert.NotNull(asset);
                }
            }

            bundle.Unload(true);
        }
    }
}
