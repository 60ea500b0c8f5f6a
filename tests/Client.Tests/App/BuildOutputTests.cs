/*
 * Checks finished build folders on disk: one theory looks for native libraries of other platforms,
 * the other for the codec library. Both get the folder from OutputOf and pass without checking
 * anything when it is absent, so a green run proves something only for projects already built in
 * the same configuration. IsForeignNative judges each file by its path first and opens a .dll only
 * when the path does not decide.
 */
using System.Reflection.PortableExecutable;

namespace Client.Tests.App;

/// <summary>The build folders of the repository, in this test build's configuration, as far as they are built.</summary>
public sealed class BuildOutputTests
{
    private static readonly string[] s_platformFolders = ["linux-x64", "linux-arm64", "linux", "unix"];

    [Theory]
    [InlineData("app")]
    [InlineData("devservers")]
    [InlineData("devservers/SingerBot")]
    [InlineData("bench")]
    [InlineData("content/Build")]
    [InlineData("tests/Client.Tests")]
    [InlineData("tests/Engine.Tests")]
    public void BuildFoldersHoldNativeLibrariesOfTheClientsPlatformsOnly(string project)
    {
        if (OutputOf(project) is not { } output)
        {
            return;
        }

        var foreign = Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(output, file))
            .Where(file => IsForeignNative(output, file))
            .ToList();

        Assert.True(foreign.Count == 0, $"{output} holds libraries of other systems:\n{string.Join('\n', foreign.Take(20))}");
    }

    [Theory]
    [InlineData("app")]
    [InlineData("bench")]
    [InlineData("tests/Client.Tests")]
    [InlineData("tests/Engine.Tests")]
    public void BuildFoldersHoldTheCodecLibrary(string project)
    {
        if (OutputOf(project) is not { } output)
        {
            return;
        }

        var copied = Path.Combine(output, "libaac_converter.so");
        Assert.True(File.Exists(copied), copied + " is missing");
        // An ELF file starts with the bytes 7F 45 4C 46, so an empty file or a library of another
        // format fails here.
        Assert.Equal("\u007fELF"u8.ToArray(), File.ReadAllBytes(copied)[..4]);
    }

    /// <summary>The project's build folder in this test build's configuration; null when it is not built.</summary>
    private static string? OutputOf(string project)
    {
        // The base directory ends in configuration and framework, so for bin/Release/net10.0/ the
        // parent's name is Release.
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var output = Path.Combine(ClientProcess.RepositoryRoot(), project, "bin", configuration, "net10.0");
        return Directory.Exists(output) ? output : null;
    }

    private static bool IsForeignNative(string output, string file)
    {
        var parts = file.Split(Path.DirectorySeparatorChar);
        // Under runtimes the folder name alone decides: runtimes/win-x64/native/x.dll is foreign,
        // and so would a managed assembly there be.
        if (parts.Length > 2 && parts[0] == "runtimes")
        {
            return !s_platformFolders.Contains(parts[1]);
        }

        return file.EndsWith(".dylib", StringComparison.Ordinal)
            || (file.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) && !IsManaged(Path.Combine(output, file)));
    }

    private static bool IsManaged(string path)
    {
        using var stream = File.OpenRead(path);
        using var reader = new PEReader(stream);
        // Managed assemblies are .dll files on Linux too; CLI metadata tells them from native
        // ones.
        return reader.HasMetadata;
    }
}
