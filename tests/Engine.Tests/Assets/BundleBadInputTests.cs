/*
 * Feeds damaged and oversized bundles to the loader and checks that it answers with null and a
 * logged error. ValidBundle builds one tiny fixture, Mutate damages a named spot in it by fixed
 * byte offset, and the theory states whether the damage is noticed at open or at the first load.
 * Two further tests fill the decoding budget with highly compressible text from SpacesWriter. The
 * last one sweeps truncations and random bit flips. The offsets in Mutate hold only while the
 * bundle format and the fixture's names and payloads stay as they are.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Graphics;

namespace Engine.Tests.Assets;

/// <summary>Bundles come from downloads: every corruption is a logged error naming the bundle, a null, and no crash.</summary>
public class BundleBadInputTests
{
    // Layout of the fixture: header (28 bytes: magic, version, entry count at 8, scene count at 12, index length at 16,
    // bundle length at 20); no scene table; lookup record (hash, entry offset) at 28; entry "a.bytes"/"a"/"TextAsset"
    // at 36 with its payload record at 56 and sub-asset count at 73; sub-asset "s" with its payload record at 89;
    // payloads "hello" and "sub" from 106.
    /// <summary>A writer holding under each name a text of <paramref name="bytes"/> spaces, deflated to a small fraction of that.</summary>
    private static BundleWriter SpacesWriter(int bytes, params string[] names)
    {
        var spaces = new byte[bytes];
        spaces.AsSpan().Fill((byte)' ');
        var writer = new BundleWriter();
        foreach (var name in names)
        {
            writer.Add(name, TextAsset.TypeName, spaces, compress: true);
        }

        return writer;
    }

    /// <summary>
    /// The result is 114 bytes long: payloads start at 106 and take 5 bytes for "hello" and 3 for
    /// "sub". Changing a name, type or text here moves the offsets that Mutate writes to.
    /// </summary>
    private static byte[] ValidBundle()
    {
        var writer = new BundleWriter();
        writer.Add("a.bytes", TextAsset.TypeName, "hello"u8);
        writer.AddSubAsset("a.bytes", "s", TextAsset.TypeName, "sub"u8);
        using var stream = new MemoryStream();
        writer.Write(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Works on a fresh copy of the fixture, so cases cannot affect each other. A payload record,
    /// at 56 for the main asset, holds the offset (8 bytes), the stored length at 64, the unpacked
    /// length at 68 and the compression flag at 72.
    /// </summary>
    private static byte[] Mutate(string corruption)
    {
        var b = ValidBundle();
        void Int32At(int at, int value) => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), value);
        void Int64At(int at, long value) => BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(at), value);
        switch (corruption)
        {
            case "cut inside header": return b[..10];
            // Keeps 106 to 111, which is all of "hello" but just the first byte of "sub", so the
            // header promises more bytes than the file has.
            case "cut inside payloads": return b[..112];
            case "bad magic": b[0] = (byte)'X'; break;
            case "unknown version": Int32At(4, 99); break;
            case "huge entry count": Int32At(8, int.MaxValue); break;
            case "huge scene count": Int32At(12, int.MaxValue); break;
            // The fixture has a single entry, so two scenes cannot all refer to entries of their
            // own.
            case "more scenes than entries": Int32At(12, 2); break;
            case "huge index length": Int32At(16, int.MaxValue); break;
            case "negative index length": Int32At(16, -1); break;
            case "bundle longer than file": Int64At(20, 1L << 40); break;
            case "lookup past index": Int32At(32, 10000); break;
            case "lookup into its own table": Int32At(32, 0); break;
            // Taken seven bits per byte, lowest first, these four bytes announce a string of
            // 16,777,215 bytes.
            case "string past end": b[36] = 0xFF; b[37] = 0xFF; b[38] = 0xFF; b[39] = 0x07; break;
            // Every byte has its continuation bit set, while a 32-bit length in seven-bit groups
            // needs at most five bytes.
            case "string length of six bytes": b.AsSpan(36, 6).Fill(0x80); break;
            // Overwrites the first letter of "a.bytes"; the byte 0xFF occurs nowhere in valid
            // UTF-8.
            case "invalid utf8": b[37] = 0xFF; break;
            case "payload past end": Int64At(56, 1000); break;
            case "payload inside index": Int64At(56, 30); break;
            case "negative payload length": Int32At(64, -5); break;
            case "huge sub-asset count": Int32At(73, int.MaxValue); break;
            // The compression flag must be set as well, so that the unpacked length describes a
            // payload to inflate.
            case "huge unpacked length": b[72] = 1; Int32At(68, int.MaxValue); break;
            // Adding the payload's 3 bytes to this offset passes long.MaxValue by one, so an end
            // computed without an overflow check would wrap to a negative number and look in
            // range.
            case "sub-asset payload past end": Int64At(89, long.MaxValue - 2); break;
            case "unknown type": b[47] = (byte)'X'; break;
            // Read as deflate, "h" opens a stored block whose length 0x6C65 must be followed by
            // its complement 0x939A, but the next two bytes give 0x6F6C.
            case "not deflate data": b[72] = 1; break;
            default: throw new ArgumentException(corruption);
        }

        return b;
    }

    [Theory]
    [InlineData("cut inside header", true)]
    [InlineData("cut inside payloads", true)]
    [InlineData("bad magic", true)]
    [InlineData("unknown version", true)]
    [InlineData("huge entry count", true)]
    [InlineData("huge scene count", true)]
    [InlineData("more scenes than entries", true)]
    [InlineData("huge index length", true)]
    [InlineData("negative index length", true)]
    [InlineData("bundle longer than file", true)]
    [InlineData("lookup past index", true)]
    [InlineData("lookup into its own table", true)]
    [InlineData("string past end", false)]
    [InlineData("string length of six bytes", false)]
    [InlineData("invalid utf8", false)]
    [InlineData("payload past end", false)]
    [InlineData("payload inside index", false)]
    [InlineData("negative payload length", false)]
    [InlineData("huge sub-asset count", false)]
    [InlineData("huge unpacked length", false)]
    [InlineData("sub-asset payload past end", false)]
    [InlineData("unknown type", false)]
    [InlineData("not deflate data", false)]
    public void CorruptionIsALoggedNullNamingBundleAndAssetWithoutAllocatingFromItsNumbers(string corruption, bool refusedAtOpen)
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        var path = folder.File("bad.ab");
        File.WriteAllBytes(path, Mutate(corruption));

        // The counter belongs to this thread and only grows, so a collection in between cannot
        // hide an allocation. The limit below is 1 MiB, far less than the sizes the damaged fields
        // claim.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var bundle = AssetBundle.LoadFromFile(path);
        var asset = bundle?.LoadAsset<TextAsset>("a.bytes");
        var subAssets = bundle?.LoadAssetWithSubAssets("a.bytes", typeof(TextAsset));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        bundle?.Unload(true);

        Assert.True(allocated < 1 << 20, $"a corrupt bundle made the loader allocate {allocated} bytes");
        if (refusedAtOpen)
        {
            Assert.Null(bundle);
            Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains("cannot open"));
        }
        else
        {
            // Damage inside an entry does not stop the bundle from opening, but it costs the whole
            // entry: with just the sub-asset's payload out of range, the main asset is null too.
            Assert.NotNull(bundle);
            Assert.Null(asset);
            Assert.Empty(subAssets!);
            Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains("a.bytes"));
        }
    }

    [Fact]
    public void ABundleDecodesNoMoreThanItsBudgetAndOnlyTheAssetsPastItAreLost()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        var path = folder.File("inflating.ab");
        // Two texts of 250 MiB that deflate to a quarter of a megabyte each leave 12 MiB of the 512 MiB budget.
        var writer = SpacesWriter(250 << 20, "a.bytes", "b.bytes", "c.bytes");
        // The decoded image takes 2048 * 2048 * 4 bytes, or 16 MiB, which is more than the 12 MiB
        // left.
        writer.Add("d.png", "Texture2D", new TextureImportSettings().WritePayload(ImageCodec.EncodePng(2048, 2048, new byte[2048 * 2048 * 4])));
        // Trailing spaces are legal JSON and bring the scene to a little over 8 MiB. One load fits
        // in the remaining 12 MiB, but three would need 24 MiB if their payloads stayed charged.
        var scene = Encoding.UTF8.GetBytes("""{ "roots": [ { "name": "Padded" } ] }""" + new string(' ', 8 << 20));
        writer.Add("Assets/GameResource/Scenes/BudgetPadded.orrel", "Scene", scene, compress: true);
        writer.Add("small.bytes", TextAsset.TypeName, "small"u8);
        writer.WriteFile(path);
        var bundle = AssetBundle.LoadFromFile(path)!;

        var a = bundle.LoadAsset<TextAsset>("a.bytes");
        Assert.Equal(250 << 20, a?.Bytes.Length);
        Assert.NotNull(bundle.LoadAsset<TextAsset>("b.bytes"));
        Assert.Null(bundle.LoadAsset<TextAsset>("c.bytes"));
        Assert.Null(bundle.LoadAsset<Texture2D>("d.png"));
        // A scene holds its payload only while it is built, so opening it again and again takes nothing for good.
        for (var i = 0; i < 3; i++)
        {
            Assert.True(SceneManager.LoadScene("BudgetPadded", LoadSceneMode.Single));
            Assert.NotNull(SceneObject.Find("Padded"));
        }

        Assert.Equal("small", bundle.LoadAsset<TextAsset>("small.bytes")?.Text);
        // Asking for an asset that is still in use returns the same object, even with the budget
        // nearly spent.
        Assert.Same(a, bundle.LoadAsset<TextAsset>("a.bytes"));
        foreach (var refused in new[] { "c.bytes", "d.png" })
        {
            Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains(refused) && e.Contains("one bundle may decode"));
        }

        bundle.Unload(true);
    }

    [Fact]
    public void LoadsOfOneAssetAtOnceTakeItsShareOfTheBudgetOnce()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        var path = folder.File("shared.ab");
        // Three of these texts pass the 512 MiB budget, two fit.
        SpacesWriter(180 << 20, "a.bytes", "b.bytes").WriteFile(path);
        var bundle = AssetBundle.LoadFromFile(path)!;

        // Neither request has been stepped to completion when the other starts. Charging both
        // would take 360 MiB, and b.bytes would then fail, since 540 MiB passes the limit.
        var first = bundle.LoadAssetAsync("a.bytes", typeof(TextAsset));
        var second = bundle.LoadAssetAsync("a.bytes", typeof(TextAsset));
        Frames.StepUntil(host, () => first.IsDone && second.IsDone);

        Assert.NotNull(first.Asset);
        Assert.Same(first.Asset, second.Asset);
        Assert.Equal(180 << 20, bundle.LoadAsset<TextAsset>("b.bytes")?.Bytes.Length);
        Assert.Empty(log.Errors);
        bundle.Unload(true);
    }

    [Fact]
    public void EveryTruncationAndByteFlipEndsInNullOrValidDataNeverAnException()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        var valid = ValidBundle();
        // The fixed seed makes a failing variant come back under the same index on the next run
        // with the same runtime.
        var random = new Random(1234);
        // Cuts the fixture at each length from 0 to 113 bytes; with the 300 flips below that makes
        // 414 variants.
        var variants = Enumerable.Range(0, valid.Length).Select(n => valid[..n]).ToList();
        for (var i = 0; i < 300; i++)
        {
            var flipped = (byte[])valid.Clone();
            // XOR with a single set bit changes the chosen byte for certain, so no flipped variant
            // equals the valid bundle.
            flipped[random.Next(flipped.Length)] ^= (byte)(1 << random.Next(8));
            variants.Add(flipped);
        }

        for (var i = 0; i < variants.Count; i++)
        {
            var path = folder.File($"v{i}.ab");
            File.WriteAllBytes(path, variants[i]);
            // Nothing is caught here, so an exception from opening, listing or loading fails the
            // test by itself.
            var bundle = AssetBundle.LoadFromFile(path);
            if (bundle == null)
            {
                continue;
            }

            // Names come from the damaged bundle itself, since a flip may have altered them. A
            // load may give an empty result or changed data, but no null element.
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
