using Engine.Core;
using Base;

namespace Client.Tests.Resource;

public class StringFileTests
{
    [Fact]
    public void StringMapsRoundTripAndAreAbsentWhenMissingOrDamaged()
    {
        using var folder = new TempFolder();
        var path = folder.File("ResourcePath.ab");
        Assert.Null(ResourcePackage.LoadStringMap(path));

        var map = new Dictionary<string, string> { ["streamingPath"] = "/x!/assets", ["3fa81c"] = "/d/3f/3fa81c.ab", ["长"] = new string('v', 300) };
        ResourcePackage.SaveStringMap(path, map);
        Assert.Equal(map, ResourcePackage.LoadStringMap(path));
        Assert.Equal(map, ResourcePackage.LoadStringMap(new MemoryStream(File.ReadAllBytes(path))));
        Assert.False(File.Exists(path + ".tmp"));

        var bytes = File.ReadAllBytes(path);
        for (var length = 0; length < bytes.Length; length++)
        {
            Assert.Null(ResourcePackage.LoadStringMap(new MemoryStream(bytes, 0, length)));
        }
    }

    [Fact]
    public void AStringMapThatCannotBeOpenedIsAbsentAndLogged()
    {
        // Refused even to root: the kernel only takes writes there.
        const string unreadable = "/proc/sys/vm/compact_memory";
        Assert.True(File.Exists(unreadable));
        using var log = new LogCapture(unreadable);

        Assert.Null(ResourcePackage.LoadStringMap(unreadable));
        Assert.Contains(log.Texts(LogKind.Error), e => e.Contains("string map " + unreadable + " cannot be opened", StringComparison.Ordinal));
    }

    [Fact]
    public void AStringMapWithAKeyTwiceOrANegativeCountIsAbsent()
    {
        using var stream = new MemoryStream();
        var w = new BinaryWriter(stream);
        w.Write(2); w.Write("a"); w.Write("1"); w.Write("a"); w.Write("2");
        Assert.Null(ResourcePackage.LoadStringMap(new MemoryStream(stream.ToArray())));
        Assert.Null(ResourcePackage.LoadStringMap(new MemoryStream(BitConverter.GetBytes(-1))));
    }

    [Fact]
    public void TheStreamFormClosesItsStream()
    {
        var stream = new MemoryStream(BitConverter.GetBytes(0));
        Assert.Empty(ResourcePackage.LoadStringMap(stream)!);
        Assert.False(stream.CanRead);
    }

    [Fact]
    public void AFailedMapSaveLeavesTheOldFileWhole()
    {
        using var folder = new TempFolder();
        var path = folder.File("ResourcePath.ab");
        var old = new Dictionary<string, string> { ["a"] = "1" };
        ResourcePackage.SaveStringMap(path, old);

        Assert.ThrowsAny<ArgumentException>(() => ResourcePackage.SaveStringMap(path, new Dictionary<string, string> { ["b"] = null! }));
        Assert.Equal(old, ResourcePackage.LoadStringMap(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void StringSetsRoundTripAndKeepWhatWasReadBeforeDamage()
    {
        using var folder = new TempFolder();
        var path = folder.File("OptionalPath.ab");
        Assert.Empty(ResourcePackage.LoadStringSet(path));

        ResourcePackage.SaveStringSet(path, ["s1", "s2", "s3", "s4", "s5"]);
        Assert.Equal(["s1", "s2", "s3", "s4", "s5"], ResourcePackage.LoadStringSet(path).Order());

        // Count (4 bytes), then two strings of 3 bytes each: cut after the second of five.
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..10]);
        Assert.Equal(["s1", "s2"], ResourcePackage.LoadStringSet(path).Order());
        Assert.True(File.Exists(path));

        File.WriteAllBytes(path, BitConverter.GetBytes(-4));
        Assert.Empty(ResourcePackage.LoadStringSet(path));
    }

    [Fact]
    public void ASetSaveThatFailsIsQuietAndLeavesTheOldFileWhole()
    {
        using var folder = new TempFolder();
        ResourcePackage.SaveStringSet(folder.File("no/such/OptionalPath.ab"), ["a"]);
        Assert.False(Directory.Exists(folder.File("no")));

        // A member the writer cannot write (a package recorded without a key) must not escape the writer thread.
        var path = folder.File("OptionalPath.ab");
        ResourcePackage.SaveStringSet(path, ["a"]);
        ResourcePackage.SaveStringSet(path, ["b", null!]);
        Assert.Equal(["a"], ResourcePackage.LoadStringSet(path));
        Assert.False(File.Exists(path + ".tmp"));
    }
}
