using System.Text;
using Base;
using ContentBuild;
using Engine.Assets;

namespace Client.Tests.Resource;

/// <summary>App packages for tests, laid out by the content build from packages the test describes.</summary>
public static class TestAppPackage
{
    /// <summary>Writes the app package at <paramref name="zipPath"/> holding <paramref name="packages"/>.</summary>
    public static void Write(string zipPath, params BuiltPackage[] packages) => Write(zipPath, null, packages);

    /// <summary>
    /// As <see cref="Write(string, BuiltPackage[])"/>, letting <paramref name="alter"/> change the laid-out files (the
    /// staging folder holding "assets/") before they are zipped.
    /// </summary>
    public static void Write(string zipPath, Action<string>? alter, params BuiltPackage[] packages)
    {
        var staging = Path.Combine(Path.GetTempPath(), "staging-" + Guid.NewGuid().ToString("N"));
        try
        {
            AppPackageLayout.WriteStreamingRoot(staging, packages);
            alter?.Invoke(staging);
            Directory.CreateDirectory(Path.GetDirectoryName(zipPath)!);
            AppPackageLayout.WriteZip(staging, zipPath);
        }
        finally
        {
            Directory.Delete(staging, recursive: true);
        }
    }

    /// <summary>
    /// The package "install/lua" of Lua scripts: each module path ("Lua/GameMain") with its source becomes the text
    /// asset "Install/&lt;module path&gt;.lua.bytes", where the script loader finds it.
    /// </summary>
    public static BuiltPackage Lua(IReadOnlyDictionary<string, string> scripts, string name = "install/lua", ResourceType type = ResourceType.Install)
    {
        var writer = new BundleWriter();
        var paths = new List<string>();
        foreach (var (module, source) in scripts)
        {
            var path = PackageBuilder.ResourcePrefix + "Install/" + module + ".lua.bytes";
            writer.Add(path, TextAsset.TypeName, Encoding.UTF8.GetBytes(source));
            paths.Add(path);
        }

        using var data = new MemoryStream();
        writer.Write(data);
        return new BuiltPackage(name, type, data.ToArray(), paths, []);
    }

    /// <summary>Builds the repository's own content folder into <paramref name="outFolder"/>; the path of its app package.</summary>
    public static string BuildRepositoryContent(string outFolder)
    {
        var output = new StringWriter();
        Assert.True(ContentBuildCommand.Run(["--content", RepositoryContent(), "--out", outFolder], output) == 0, output.ToString());
        return Path.Combine(outFolder, "app.zip");
    }

    /// <summary>The repository's content folder, found upward from the test build.</summary>
    public static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "packages.json")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("content folder of the repository");
    }

    /// <summary>The Lua package with the one entry module "Lua.GameMain".</summary>
    public static BuiltPackage GameMain(string source) => Lua(new Dictionary<string, string> { ["Lua/GameMain"] = source });
}
