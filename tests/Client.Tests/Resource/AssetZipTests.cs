/*
 * Pins down how AssetZip indexes an archive and answers lookups. Each test writes a small zip with
 * TestZip, calls Init to build the index, and then asks by name for existence, a stream or a data
 * offset. Init on a bad archive does not throw but leaves the index empty, and Release empties it
 * until the next Init. LogCapture is created before the call whose messages a test wants to count.
 */
using System.Text;
using Engine.Core;

namespace Client.Tests.Resource;

public class AssetZipTests
{
    [Fact]
    public void TheIndexIgnoresCaseFoldersAndTheResFolder()
    {
        using var folder = new TempFolder();
        var path = folder.File("app.zip");
        TestZip.Write(path,
            ("assets/root.txt", "/Data/", true),
            ("assets/dir/", "", false),
            ("res/raw/x.bin", "hidden", false),
            ("Res/raw/x.bin", "shown", false),
            ("assets\\Win\\Name.TXT", "win", true),
            ("lib/b.so", "elf", true));
        var zip = new AssetZip();
        zip.Init(path, "");

        // Lookups ignore case, and a folder entry does not count as a file.
        Assert.True(zip.ExistsFile("assets/Root.TXT"));
        Assert.False(zip.ExistsFile("assets/dir/"));
        Assert.Equal("shown", TestZip.ReadText(zip.FindFileStream("res/raw/x.bin")));
        Assert.Equal("win", TestZip.ReadText(zip.FindFileStream("ASSETS/win/name.txt")));
        var names = new List<string>();
        zip.EachAllFile(names.Add);
        // Names are reported in archive order, lower-cased and with forward slashes. Two of the
        // six entries are missing: the folder, and the one under lower-case "res/". That skip is
        // case-sensitive, so "Res/raw/x.bin" is kept and answers for res/raw/x.bin above.
        Assert.Equal(["assets/root.txt", "res/raw/x.bin", "assets/win/name.txt", "lib/b.so"], names);
        Assert.Equal(path, zip.ArchivePath);
    }

    [Fact]
    public void NamesDifferingOnlyInCaseKeepTheFirstAndIndexingGoesOn()
    {
        using var folder = new TempFolder();
        var path = folder.File("case-twins.zip");
        TestZip.Write(path, ("assets/A.txt", "first", false), ("assets/a.txt", "second", false), ("assets/z.txt", "later", false));
        using var log = new LogCapture("case-twins.zip");
        var zip = new AssetZip();
        zip.Init(path, "");

        Assert.Equal("first", TestZip.ReadText(zip.FindFileStream("assets/a.txt")));
        // The entry after the clash must still be found, which shows that a duplicate name does
        // not end the indexing loop.
        Assert.True(zip.ExistsFile("assets/z.txt"));
        Assert.Contains(log.Texts(LogKind.Warning), t => t.Contains("assets/a.txt"));
    }

    [Fact]
    public void AMissingNameLogsAndAnswersAbsent()
    {
        using var folder = new TempFolder();
        var path = folder.File("app.zip");
        TestZip.Write(path, ("assets/a.txt", "a", true));
        var zip = new AssetZip();
        zip.Init(path, "");
        using var log = new LogCapture("Missing-9f3.TXT");

        Assert.Null(zip.FindFileStream("assets/Missing-9f3.TXT"));
        Assert.Equal(["file: assets/Missing-9f3.TXT not find!"], log.Texts(LogKind.Error));
    }

    [Fact]
    public void MissingAndDamagedArchivesLeaveAnEmptyIndex()
    {
        using var folder = new TempFolder();
        var zip = new AssetZip();
        using (var quiet = new LogCapture(folder.Path))
        {
            // An archive that does not exist is an ordinary case: Init logs nothing here, while a
            // damaged archive below logs an error.
            zip.Init(folder.File("none.zip"), "");
            Assert.Empty(quiet.Lines);
        }

        Assert.False(zip.ExistsFile("a"));
        Assert.Equal("", zip.ArchivePath);

        var damaged = folder.File("damaged.zip");
        File.WriteAllBytes(damaged, Encoding.ASCII.GetBytes("PK this is not a zip archive at all"));
        using var log = new LogCapture("AssetZip.init error!");
        zip.Init(damaged, "");
        Assert.Single(log.Texts(LogKind.Error));
        Assert.False(zip.ExistsFile("a"));
        Assert.Null(zip.FindFileStream("a"));

        var path = folder.File("locked.zip");
        TestZip.Write(path, ("a", "a", false));
        // The archive itself is well formed, yet Init with this second argument logs an error and
        // leaves the index empty. The count is two because the same capture still holds the error
        // from the damaged archive.
        zip.Init(path, "secret");
        Assert.False(zip.ExistsFile("a"));
        Assert.Equal(2, log.Texts(LogKind.Error).Count());
    }

    [Fact]
    public void StoredEntriesTellWhereTheirBytesLieAndCompressedOnesDoNot()
    {
        using var folder = new TempFolder();
        var path = folder.File("app.zip");
        var package = new byte[70_000];
        // The fixed seed gives the same bytes on each run.
        new Random(4).NextBytes(package);
        // The third value of an entry selects compression: the package written with false gets an
        // offset below, the one written with true does not.
        TestZip.Write(path,
            ("assets/first.txt", Encoding.UTF8.GetBytes("first"), true),
            ("assets/GameResource/3f/3fa81c.ab", package, false),
            ("assets/packed.ab", package, true));
        var zip = new AssetZip();
        zip.Init(path, "");

        Assert.True(zip.TryGetDataOffset("assets/gameresource/3f/3fa81c.ab", out var offset));
        using (var file = File.OpenRead(path))
        {
            file.Position = offset;
            var read = new byte[package.Length];
            file.ReadExactly(read);
            Assert.Equal(package, read);
        }

        // An offset is of use only where the raw bytes are the content, so a compressed entry
        // answers false just like an unknown name. Its content is still reachable through the
        // stream.
        Assert.False(zip.TryGetDataOffset("assets/packed.ab", out _));
        Assert.False(zip.TryGetDataOffset("assets/nothing", out _));
        var unpacked = new MemoryStream();
        zip.FindFileStream("assets/packed.ab")!.CopyTo(unpacked);
        Assert.Equal(package, unpacked.ToArray());
    }

    [Fact]
    public void ReleaseForgetsTheArchiveAndInitOpensItAgain()
    {
        using var folder = new TempFolder();
        var path = folder.File("app.zip");
        TestZip.Write(path, ("assets/a.txt", "a", true));
        var zip = new AssetZip();
        zip.Init(path, "");
        var open = zip.FindFileStream("assets/a.txt")!;
        open.Dispose();

        zip.Release();
        Assert.False(zip.ExistsFile("assets/a.txt"));
        // On systems that lock open files this delete works only if Release has closed the
        // archive. The new file at the same path holds another name, so finding b.txt proves that
        // Init read the index afresh.
        File.Delete(path);
        TestZip.Write(path, ("assets/b.txt", "b", true));
        zip.Init(path, "");
        Assert.Equal("b", TestZip.ReadText(zip.FindFileStream("assets/b.txt")));
    }
}
