/*
 * Pins down the file helper's digests, sizes, copying and Base64 with known values and real files.
 * Every test works below a temporary folder, which xUnit's new class instance per test case makes
 * unique, and Dispose deletes it with all its contents. The copy tests build a small source tree,
 * run the copy, and then inspect the target for what must be there and what must not.
 */
using Engine.Core;
using LogCapture = Client.Tests.Resource.LogCapture;

namespace Client.Tests.Core;

public sealed class FileHelperTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("filehelper-").FullName;

    public void Dispose() => Directory.Delete(m_root, true);

    /// <summary>
    /// The digits 1 to 9 are the usual check input for CRC-32, with the result CBF43926. The
    /// Chinese text pins the encoding, since another encoding would give other bytes and so other
    /// digests. Null and empty text both give 0 and an empty string.
    /// </summary>
    [Theory]
    [InlineData("", 0u, "")]
    [InlineData(null, 0u, "")]
    [InlineData("123456789", 0xCBF43926u, "25f9e794323b453885f5181f1b624d0b")]
    [InlineData("a", 0xE8B7BE43u, "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("中文", 0x5A09ED37u, "a7bac2239fcdcb3a067903d8077c4a07")]
    public void StringDigestsAreOfUtf8BytesAndEmptyForEmptyText(string? text, uint crc, string md5)
    {
        Assert.Equal(crc, FileHelper.GetStringCRC(text));
        Assert.Equal(md5, FileHelper.GetStringMd5(text));
    }

    [Fact]
    public void FileAndByteDigestsAgreeAndMissingFilesGiveEmptyResults()
    {
        var bytes = "123456789"u8.ToArray();
        var path = Write("data.bin", bytes);
        var empty = Write("empty.bin", []);

        Assert.Equal(0xCBF43926u, FileHelper.GetFileCrc(path));
        Assert.Equal(0xCBF43926u, FileHelper.GetCrc(bytes));
        Assert.Equal("25f9e794323b453885f5181f1b624d0b", FileHelper.GetFileMd5(path));
        Assert.Equal("25f9e794323b453885f5181f1b624d0b", FileHelper.GetMd5(bytes));
        Assert.Equal(0u, FileHelper.GetFileCrc(empty));
        // An empty file has the real MD5 of no bytes, whereas a missing file gives an empty
        // string, so the MD5 can tell the two apart. The CRC cannot: it is 0 for both.
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", FileHelper.GetFileMd5(empty));

        var missing = Path.Combine(m_root, "missing.bin");
        Assert.Equal(0u, FileHelper.GetFileCrc(missing));
        Assert.Equal(string.Empty, FileHelper.GetFileMd5(missing));
        Assert.Equal(0u, FileHelper.GetCrc(null));
        Assert.Equal(string.Empty, FileHelper.GetMd5(null));
    }

    /// <summary>
    /// Shows the rounding at its edges: 1024 bytes are 1, one byte more makes 2, and 4096 are
    /// exactly 4. An empty file still counts as 1, while a missing one gives 0 in the test below.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(1024, 1)]
    [InlineData(1025, 2)]
    [InlineData(4096, 4)]
    public void FileSizeIsKibRoundedUp(int length, int expected)
    {
        var path = Write("sized.bin", new byte[length]);
        Assert.Equal(expected, FileHelper.GetFileSize(path));
    }

    [Fact]
    public void FileSizeOfMissingFileIsZero() =>
        Assert.Equal(0, FileHelper.GetFileSize(Path.Combine(m_root, "missing.bin")));

    [Fact]
    public void CopyFileCopiesOnlyWhenTargetIsMissingOrDifferent()
    {
        var source = Write("source.txt", "one"u8.ToArray());
        var target = Path.Combine(m_root, "target.txt");

        FileHelper.CopyFile(source, target);
        Assert.Equal("one", File.ReadAllText(target));

        // An old write time is set on the target. Copying identical content must leave it alone; a
        // rewrite would replace it with the current time.
        var stamp = new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(target, stamp);
        FileHelper.CopyFile(source, target);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(target));

        // "two" is as long as "one", so comparing lengths alone would miss this change.
        File.WriteAllText(source, "two");
        FileHelper.CopyFile(source, target);
        Assert.Equal("two", File.ReadAllText(target));

        // ThrowsAny also accepts derived types, such as the FileNotFoundException that a missing
        // source can raise.
        Assert.ThrowsAny<IOException>(() => FileHelper.CopyFile(Path.Combine(m_root, "nope"), Path.Combine(m_root, "t2")));
    }

    [Fact]
    public void CopyFolderCopiesFilesRecursivelyAndSkipsEmptyFolders()
    {
        var source = Path.Combine(m_root, "src");
        // This branch holds folders but no files, so nothing of it may appear in the destination.
        Directory.CreateDirectory(Path.Combine(source, "empty", "deeper"));
        Directory.CreateDirectory(Path.Combine(source, "sub"));
        File.WriteAllText(Path.Combine(source, "a.txt"), "a");
        File.WriteAllText(Path.Combine(source, "sub", "b.txt"), "b");
        var destination = Path.Combine(m_root, "dst");

        FileHelper.CopyFolder(source, destination);

        Assert.Equal("a", File.ReadAllText(Path.Combine(destination, "a.txt")));
        Assert.Equal("b", File.ReadAllText(Path.Combine(destination, "sub", "b.txt")));
        Assert.False(Directory.Exists(Path.Combine(destination, "empty")));

        File.WriteAllText(Path.Combine(source, "a.txt"), "changed");
        // The destination already has a.txt from the first copy. By default that is an error; only
        // overwrite: true replaces it.
        Assert.Throws<IOException>(() => FileHelper.CopyFolder(source, destination));
        FileHelper.CopyFolder(source, destination, overwrite: true);
        Assert.Equal("changed", File.ReadAllText(Path.Combine(destination, "a.txt")));
    }

    [Fact]
    public void CopyFolderOfOnlyEmptyFoldersCreatesNothing()
    {
        var source = Path.Combine(m_root, "hollow");
        Directory.CreateDirectory(Path.Combine(source, "inner"));
        var destination = Path.Combine(m_root, "out");

        FileHelper.CopyFolder(source, destination);

        Assert.False(Directory.Exists(destination));
    }

    /// <summary>
    /// The empty case makes the destination the source itself. The last case leaves the folder and
    /// enters it again, so it is recognised only once the path has been resolved.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("copy")]
    [InlineData("copy/deeper")]
    [InlineData("../self/copy")]
    public void CopyFolderRefusesToCopyAFolderIntoItself(string under)
    {
        var source = Path.Combine(m_root, "self");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, "a.txt"), "a");

        // Overwriting is allowed here, so the exception cannot come from a.txt already existing.
        // The next check shows that no folder was created before the refusal.
        Assert.Throws<IOException>(() => FileHelper.CopyFolder(source, Path.Combine(source, under), overwrite: true));
        Assert.Equal(["a.txt"], Directory.GetFileSystemEntries(source).Select(Path.GetFileName));

        // "selfish" begins with "self" but is a separate folder. A plain comparison of path
        // beginnings would refuse it by mistake.
        var sibling = Path.Combine(m_root, "selfish");
        FileHelper.CopyFolder(source, sibling);
        Assert.Equal("a", File.ReadAllText(Path.Combine(sibling, "a.txt")));
    }

    /// <summary>
    /// Covers links to the link's own folder, its parent, the source root, a folder outside, a file
    /// outside and a target that does not exist. Relative targets are resolved from "sub", where
    /// the link is placed, so following the first three would never come to an end.
    /// </summary>
    [Theory]
    [InlineData("loop", ".")]
    [InlineData("up", "..")]
    [InlineData("home", "{source}")]
    [InlineData("foreign", "{root}/foreign")]
    [InlineData("secret.txt", "{root}/foreign/secret.txt")]
    [InlineData("dangling", "{root}/nowhere")]
    public void CopyFolderSkipsSymbolicLinksWithAWarningAndCopiesTheRest(string link, string target)
    {
        var source = Path.Combine(m_root, "linked");
        Directory.CreateDirectory(Path.Combine(source, "sub"));
        File.WriteAllText(Path.Combine(source, "a.txt"), "a");
        File.WriteAllText(Path.Combine(source, "sub", "b.txt"), "b");
        Directory.CreateDirectory(Path.Combine(m_root, "foreign"));
        File.WriteAllText(Path.Combine(m_root, "foreign", "secret.txt"), "not ours");
        var linkPath = Path.Combine(source, "sub", link);
        File.CreateSymbolicLink(linkPath, target.Replace("{source}", source).Replace("{root}", m_root));
        var destination = Path.Combine(m_root, "copied");

        using var log = new LogCapture(linkPath);
        FileHelper.CopyFolder(source, destination);

        Assert.Equal("a", File.ReadAllText(Path.Combine(destination, "a.txt")));
        // Only the ordinary file may arrive in "sub"; neither the link nor anything it points to
        // is copied.
        Assert.Equal(["b.txt"], Directory.GetFileSystemEntries(Path.Combine(destination, "sub")).Select(Path.GetFileName));
        Assert.Single(log.Texts(LogKind.Warning));
    }

    [Fact]
    public void Base64IsStandardAndRejectsNull()
    {
        // Three bytes fill four characters with no padding, while the single byte of "a" needs two
        // "=" signs.
        Assert.Equal("AP8Q", FileHelper.EncodeBase64([0x00, 0xFF, 0x10]));
        Assert.Equal("YQ==", FileHelper.EncodeBase64("a"u8.ToArray()));
        Assert.Throws<ArgumentNullException>(() => FileHelper.EncodeBase64(null!));
    }

    /// <summary>
    /// Creates or replaces a file in the test's root folder and returns its full path.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(m_root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
