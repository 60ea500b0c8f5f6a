/*
 * Covers bundle files from writing to unloading: text and texture round trips, exclusive opening,
 * and bundles that sit inside a zip archive. WriteBundle creates the file for a test, which then
 * opens it through AssetBundle and must unload it before the same file can be opened again.
 * Archive access is checked at two levels, through AssetBundle with a path or an offset, and
 * directly through StoredZipEntry, which finds where an entry's bytes lie.
 */
using System.IO.Compression;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Graphics;

namespace Engine.Tests.Assets;

public class BundleFileTests
{
    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// The callback fills the writer before anything reaches the disk; the returned path is ready
    /// to be opened.
    /// </summary>
    private static string WriteBundle(TempFolder folder, string name, Action<BundleWriter> fill)
    {
        var writer = new BundleWriter();
        fill(writer);
        var path = folder.File(name);
        writer.WriteFile(path);
        return path;
    }

    [Fact]
    public void TextAssetsRoundTripWithCompressionSubAssetsAndCaseInsensitivePaths()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        // Twelve bytes repeated 500 times make 6,000 bytes of very regular text, so the whole
        // file, index included, must come out smaller than that.
        var big = Utf8(string.Concat(Enumerable.Repeat("local x = 1\n", 500)));
        var path = WriteBundle(folder, "a.ab", w =>
        {
            w.Add("Assets/GameResource/Install/Lua/GameMain.lua.bytes", TextAsset.TypeName, Utf8("print('hi')"));
            w.Add("Assets/GameResource/Install/Data/Big.bytes", TextAsset.TypeName, big, compress: true);
            w.AddSubAsset("Assets/GameResource/Install/Data/Big.bytes", "Part", TextAsset.TypeName, Utf8("sub"));
        });
        Assert.True(new FileInfo(path).Length < big.Length, "compressed payload should be smaller than its source");

        var bundle = AssetBundle.LoadFromFile(path);
        Assert.NotNull(bundle);
        try
        {
            // Asset names come back in lower case and in the order in which they were added.
            Assert.Equal(
                ["assets/gameresource/install/lua/gamemain.lua.bytes", "assets/gameresource/install/data/big.bytes"],
                bundle.GetAllAssetNames());
            var script = bundle.LoadAsset<TextAsset>("ASSETS/GameResource/Install/Lua/GameMain.lua.bytes");
            Assert.NotNull(script);
            // The asset's name keeps the case it was written with and loses just the last
            // extension, so .lua stays.
            Assert.Equal("GameMain.lua", script.Name);
            Assert.Equal("print('hi')", script.Text);
            // Two spellings of one path lead to the same cached object, not to two decoded copies.
            Assert.Same(script, bundle.LoadAsset<TextAsset>("assets/gameresource/install/lua/gamemain.lua.bytes"));

            var all = bundle.LoadAssetWithSubAssets("assets/gameresource/install/data/big.bytes", typeof(TextAsset));
            // The main asset is the first element and its sub-assets follow.
            Assert.Equal(2, all.Length);
            Assert.Equal(big, ((TextAsset)all[0]).Bytes);
            Assert.Equal(("Part", "sub"), (((TextAsset)all[1]).Name, ((TextAsset)all[1]).Text));

            Assert.Null(bundle.LoadAsset<TextAsset>("assets/missing.bytes"));
            // The path exists, but the asset is not of the requested type, and that gives null as
            // a missing path does.
            Assert.Null(bundle.LoadAsset("assets/gameresource/install/lua/gamemain.lua.bytes", typeof(AssetBundle)));
        }
        finally
        {
            // Runs before the using declarations dispose, so the bundle is unloaded before the
            // temporary folder is disposed.
            bundle.Unload(true);
        }
    }

    [Fact]
    public void ATextureDecodesStraightIntoThePixelsItKeepsRowsBottomFirst()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        const int Width = 1024, Height = 1024;
        var image = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        {
            // Neighbouring rows differ by 7 modulo 256. A row and its mirror, y and 1023 - y,
            // never share a value, because 1023 is odd, so an unflipped image fails at once.
            image.AsSpan(y * Width * 4, Width * 4).Fill((byte)(y * 7));
        }

        var path = WriteBundle(folder, "textures.ab", w =>
            w.Add("rows.png", "Texture2D", new TextureImportSettings(FilterMode.Point).WritePayload(ImageCodec.EncodePng(Width, Height, image))));
        var bundle = AssetBundle.LoadFromFile(path)!;

        // Measuring starts after the bundle is open, so the figure covers the load alone.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var texture = bundle.LoadAsset<Texture2D>("rows.png");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotNull(texture);
        // The pixels take 4 MiB and the limit is 6 MiB, so one extra full-size copy during
        // decoding, 8 MiB in all, would fail.
        Assert.True(allocated < image.Length * 3L / 2, $"decoding {image.Length} bytes of pixels allocated {allocated} bytes");
        Assert.Equal(("rows", Width, Height, FilterMode.Point), (texture.Name, texture.Width, texture.Height, texture.Filter));
        for (var y = 0; y < Height; y++)
        {
            // Texture row 0 must equal source row 1023, whose bytes are 1023 * 7 modulo 256, or
            // 249.
            Assert.Equal(image.AsSpan((Height - 1 - y) * Width * 4, Width * 4), texture.PixelData.Slice(y * Width * 4, Width * 4));
        }

        bundle.Unload(true);
    }

    [Fact]
    public void SecondOpenIsRefusedUntilUnloadAndUnloadWithObjectsDestroysOnlyItsOwn()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        var first = WriteBundle(folder, "first.ab", w => w.Add("a.bytes", TextAsset.TypeName, Utf8("a")));
        var second = WriteBundle(folder, "second.ab", w => w.Add("b.bytes", TextAsset.TypeName, Utf8("b")));

        var a = AssetBundle.LoadFromFile(first)!;
        var b = AssetBundle.LoadFromFile(second)!;
        Assert.Null(AssetBundle.LoadFromFile(first));
        var alias = folder.File("alias.ab");
        // A second path to the same file must be recognised as the bundle already open, so
        // comparing path strings would not be enough. Creating the link can need extra rights on
        // Windows.
        File.CreateSymbolicLink(alias, first);
        Assert.Null(AssetBundle.LoadFromFile(alias));
        Assert.Contains(log.Errors, e => e.Contains("already open"));

        var textA = a.LoadAsset<TextAsset>("a.bytes")!;
        var textB = b.LoadAsset<TextAsset>("b.bytes")!;
        // Unloading with true ends the bundle's own objects, leaves those of other bundles alone,
        // and makes later loads from this bundle return null.
        a.Unload(true);
        Assert.False(textA.IsAlive);
        Assert.True(textB.IsAlive);
        Assert.Null(a.LoadAsset<TextAsset>("a.bytes"));

        var reopened = AssetBundle.LoadFromFile(first)!;
        Assert.NotNull(reopened);
        var kept = reopened.LoadAsset<TextAsset>("a.bytes")!;
        // Unloading with false closes the bundle but leaves its loaded objects alive, and their
        // content must stay readable afterwards.
        reopened.Unload(false);
        Assert.True(kept.IsAlive);
        Assert.Equal("a", kept.Text);
        b.Unload(true);
    }

    [Fact]
    public void BundleOpensInPlaceInsideAStoredZipEntryAndACompressedEntryIsRefused()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        var bundlePath = WriteBundle(folder, "inner.ab", w => w.Add("x/y.bytes", TextAsset.TypeName, Utf8("inside zip")));
        var zipPath = folder.File("app.zip");
        // The archive's directory is written when the archive is disposed, so this block has to
        // end before anything reads the file.
        using (var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create))
        {
            // An archive in Create mode allows one open entry at a time, so this stream must be
            // closed before the next entry is added.
            using (var padding = new StreamWriter(zip.CreateEntry("assets/first.txt").Open()))
            {
                padding.Write("an entry before the bundle");
            }

            zip.CreateEntryFromFile(bundlePath, "assets/gameresource/inner.ab", CompressionLevel.NoCompression);
            zip.CreateEntryFromFile(bundlePath, "assets/gameresource/packed.ab", CompressionLevel.SmallestSize);
        }

        Assert.True(StoredZipEntry.TryLocate(zipPath, "assets/gameresource/inner.ab", out var offset, out var length, out _));
        Assert.True(offset > 0);
        // A stored entry has exactly the bundle's own length, which shows that the located range
        // is the bundle itself.
        Assert.Equal(new FileInfo(bundlePath).Length, length);

        var byPath = AssetBundle.LoadFromFile(zipPath + "!/assets/gameresource/inner.ab");
        Assert.NotNull(byPath);
        Assert.Equal("inside zip", byPath.LoadAsset<TextAsset>("x/y.bytes")!.Text);
        // The path form and the offset form name the same bytes, so the second open is refused
        // until the first is unloaded.
        Assert.Null(AssetBundle.LoadFromFile(zipPath, offset));
        byPath.Unload(true);

        var byOffset = AssetBundle.LoadFromFile(zipPath, offset);
        Assert.NotNull(byOffset);
        byOffset.Unload(true);

        // A compressed entry has no plain bundle bytes to read in place, so it is refused. The
        // calls after it cover a NUL character in the path, a folder instead of a file, and a
        // missing entry.
        Assert.Null(AssetBundle.LoadFromFile(zipPath + "!/assets/gameresource/packed.ab"));
        Assert.Null(AssetBundle.LoadFromFile(folder.File("no\0such.ab")));
        Assert.Null(AssetBundle.LoadFromFile(folder.Path));
        Assert.Null(AssetBundle.LoadFromFileAsync(folder.File("nul\0l!/x.ab")).AssetBundle);
        Assert.Null(AssetBundle.LoadFromFile(zipPath + "!/assets/gameresource/none.ab"));
        Assert.Contains(log.Errors, e => e.Contains("not stored uncompressed"));
        Assert.Contains(log.Errors, e => e.Contains("no entry assets/gameresource/none.ab"));
    }

    [Fact]
    public void CorruptZipArchivesAreRefusedWithAReasonNeverAnException()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        var zipPath = folder.File("app.zip");
        using (var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create))
        {
            using var entry = zip.CreateEntry("assets/a.ab", CompressionLevel.NoCompression).Open();
            entry.Write(new byte[100]);
        }

        // The intact bytes are kept in memory because the loop overwrites the archive on each
        // pass.
        var valid = File.ReadAllBytes(zipPath);
        Assert.True(StoredZipEntry.TryLocate(zipPath, "assets/a.ab", out _, out var length, out _));
        Assert.Equal(100, length);
        var random = new Random(99);
        for (var i = 0; i < 400; i++)
        {
            // The first passes cut the archive at every length from 0 upwards; once i reaches the
            // full length, the remaining passes flip one bit each.
            var bytes = i < valid.Length ? valid[..i] : (byte[])valid.Clone();
            if (i >= valid.Length)
            {
                // Corrupt the directory and end records, where the locator reads offsets and counts.
                bytes[valid.Length - 1 - random.Next(80)] ^= (byte)(1 << random.Next(8));
            }

            File.WriteAllBytes(zipPath, bytes);
            if (StoredZipEntry.TryLocate(zipPath, "assets/a.ab", out var offset, out length, out var error))
            {
                // A flip may hit a field the locator does not need, so success is allowed,
                // provided the range it reports ends within the file.
                Assert.InRange(offset + length, 0, bytes.Length);
            }
            else
            {
                Assert.NotEmpty(error);
            }
        }
    }
}
