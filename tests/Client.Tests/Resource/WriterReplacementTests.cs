using Base;
using QK.Resource;

namespace Client.Tests.Resource;

public class WriterReplacementTests
{
    [Fact]
    public void AWriterThatDoesNotStopInTimeFinishesIntoItsOwnFolderAndLeavesItsSuccessorAlone()
    {
        using var folder = new TempFolder();
        var (first, second) = (folder.Slash + "first/", folder.Slash + "second/");
        Directory.CreateDirectory(first);
        Directory.CreateDirectory(second);
        var provider = new HeldProvider();
        provider.Init(string.Empty, first);

        // Holding the set's lock keeps the first writer from finishing, so stopping it runs out of time and the next
        // start makes a second writer while the first still runs.
        Monitor.Enter(provider.Set);
        try
        {
            provider.UpdateOptionalPackage(new ResourcePackage { Key = "op01", Type = ResourceType.Optional });
            provider.Init(string.Empty, second);
        }
        finally
        {
            Monitor.Exit(provider.Set);
        }

        var firstFile = first + "OptionalPath.ab";
        for (var tries = 0; tries < 600 && !File.Exists(firstFile); tries++)
        {
            Thread.Sleep(100);
        }

        Assert.Equal(["op01"], ResourcePackage.LoadStringSet(firstFile));

        provider.UpdateOptionalPackage(new ResourcePackage { Key = "op02", Type = ResourceType.Optional });
        provider.Tini();
        Assert.Equal(["op01", "op02"], ResourcePackage.LoadStringSet(second + "OptionalPath.ab").Order());
        Assert.Equal(["op01"], ResourcePackage.LoadStringSet(firstFile));
    }

    /// <summary>A provider with nothing but the optional set and its writer, whose lock the test can hold.</summary>
    private sealed class HeldProvider() : PackagePathProvider(() => null, recordsOptionalPackages: true)
    {
        public object Set => m_optionalPackages!;

        public override void Init(string streamingPath, string dataPath)
        {
            base.Init(streamingPath, dataPath);
            StartThread();
        }

        public override string? GetPackagePath(ResourcePackage package) => null;

        public override void SetPackagePath(string packageKey, string packagePath)
        {
        }

        public override string? GetBuiltinPackagePath(ResourcePackage package) => null;

        public override string? ComposePackageFileName(ResourcePackage package) => package.Key;
    }
}
