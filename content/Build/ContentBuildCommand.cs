using Engine.Audio;

namespace ContentBuild;

/// <summary>
/// The command line of "content-build": builds every package of the content folder's manifest and lays them out
/// as the app package ("&lt;out&gt;/app/assets/..." and "&lt;out&gt;/app.zip") and, with --server, the content server's files. Prints one line per step; exit code 1 with
/// the reason when the content is wrong.
/// </summary>
public static class ContentBuildCommand
{
    public const string Usage = "usage: content-build [--content <folder>] [--out <folder>] [--server <folder>]";

    public static int Run(string[] args, TextWriter output)
    {
        var content = "content";
        var outFolder = "out";
        string? serverFolder = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    outFolder = args[++i];
                    break;
                case "--server" when i + 1 < args.Length:
                    serverFolder = args[++i];
                    break;
                default:
                    output.WriteLine(Usage);
                    return 2;
            }
        }

        try
        {
            Build(new ContentRoot(content), outFolder, output, serverFolder);
            return 0;
        }
        catch (Exception ex) when (ex is ContentBuildException or IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException)
        {
            output.WriteLine("content-build: failed: " + ex.Message);
            return 1;
        }
    }

    /// <param name="serverFolder">Where the content server's big and packed files go, which the catalogue then names; none without.</param>
    public static void Build(ContentRoot root, string outFolder, TextWriter output, string? serverFolder = null)
    {
        var manifest = ContentManifest.Load(root);
        var builder = new PackageBuilder(root);
        var packages = new List<BuiltPackage>();
        for (var i = 0; i < manifest.Packages.Count; i++)
        {
            var package = builder.Build(manifest.Packages[i]);
            packages.Add(package);
            output.WriteLine($"content-build: [{i + 1}/{manifest.Packages.Count}] {package.Name}: {package.ResourcePaths.Count} assets, {package.Data.Length} bytes");
        }

        var (audio, audioSettings) = AudioContent.Build(root);
        packages.AddRange(audio);
        if (audio.Count > 0)
        {
            output.WriteLine($"content-build: audio: {audio.Count} banks and sounds, {audio.Sum(p => p.Data.Length)} bytes");
        }

        var staging = Path.Combine(outFolder, "app");
        if (Directory.Exists(staging))
        {
            Directory.Delete(staging, recursive: true);
        }

        var places = serverFolder == null ? null : ServerLayout.Place(packages);
        AppPackageLayout.WriteStreamingRoot(staging, packages, places: places);
        if (audioSettings != null)
        {
            File.WriteAllBytes(Path.Combine(staging, AppPackageLayout.AssetsFolder, AudioSettings.FileName), audioSettings);
        }
        if (serverFolder != null)
        {
            ServerLayout.Write(serverFolder, packages, places!);
            output.WriteLine($"content-build: content server files {Path.GetFullPath(Path.Combine(serverFolder, ServerLayout.PlatformFolder))}");
        }

        var zip = Path.Combine(outFolder, "app.zip");
        AppPackageLayout.WriteZip(staging, zip);
        output.WriteLine($"content-build: app package {Path.GetFullPath(zip)}");
    }
}
