using System.Globalization;
using Base;
using Engine.Audio;
using Engine.Core;

namespace ContentBuild;

/// <summary>
/// The command line of "content-build": builds every package of the content folder's manifest and lays them out
/// as the app package ("&lt;out&gt;/app/assets/..." and "&lt;out&gt;/app.zip", with the build settings and a version
/// code above every earlier build's); with --server, the content server's files, the packed resource list and
/// "version.txt"; with --client-package, the app package as a new client with its patch list. Prints one line per
/// step; exit code 1 with the reason when the content is wrong, 2 for a bad command line.
/// </summary>
public static class ContentBuildCommand
{
    public const string Usage = "usage: content-build [--content <folder>] [--manifest <file in it>] [--out <folder>] [--server <folder>]"
        + " [--server-version <n.n>] [--client-package <folder>] [--client-version <n.n>] [--version-code <n>]";

    /// <summary>The server's version that "version.txt" gives by default: the client's own, so no new client is due.</summary>
    public const string DefaultServerVersion = "2.4";

    /// <summary>Version codes count minutes from here, so every later build has a greater one.</summary>
    private static readonly DateTime s_codeEpoch = new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static int Run(string[] args, TextWriter output)
    {
        var options = new ContentBuildOptions();
        var content = "content";
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--content" when value != null:
                    content = value;
                    break;
                case "--manifest" when value != null:
                    options.Manifest = value;
                    break;
                case "--out" when value != null:
                    options.OutFolder = value;
                    break;
                case "--server" when value != null:
                    options.ServerFolder = value;
                    break;
                case "--server-version" when value != null && ClientPackageLayout.IsVersion(value):
                    options.ServerVersion = value;
                    break;
                case "--client-package" when value != null:
                    options.ClientPackageFolder = value;
                    break;
                case "--client-version" when value != null && ClientPackageLayout.IsVersion(value):
                    options.ClientVersion = value;
                    break;
                case "--version-code" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var code) && code > 0:
                    options.VersionCode = code;
                    break;
                default:
                    output.WriteLine(Usage);
                    return 2;
            }

            i++;
        }

        try
        {
            Build(new ContentRoot(content), options, output);
            return 0;
        }
        catch (Exception ex) when (ex is ContentBuildException or IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException)
        {
            output.WriteLine("content-build: failed: " + ex.Message);
            return 1;
        }
    }

    /// <param name="serverFolder">Where the content server's big and packed files go, which the catalogue then names; none without.</param>
    public static void Build(ContentRoot root, string outFolder, TextWriter output, string? serverFolder = null) =>
        Build(root, new ContentBuildOptions { OutFolder = outFolder, ServerFolder = serverFolder }, output);

    public static void Build(ContentRoot root, ContentBuildOptions options, TextWriter output)
    {
        var manifest = ContentManifest.Load(root, options.Manifest);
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

        var staging = Path.Combine(options.OutFolder, "app");
        if (Directory.Exists(staging))
        {
            Directory.Delete(staging, recursive: true);
        }

        var serverFolder = options.ServerFolder;
        var places = serverFolder == null ? null : ServerLayout.Place(packages);
        AppPackageLayout.WriteStreamingRoot(staging, packages, places: places);
        var assets = Path.Combine(staging, AppPackageLayout.AssetsFolder);
        if (audioSettings != null)
        {
            File.WriteAllBytes(Path.Combine(assets, AudioSettings.FileName), audioSettings);
        }

        File.WriteAllBytes(Path.Combine(assets, ClientBuildSettings.FileName),
            ClientBuildSettings.Encode(new ClientBuildSettings { DownloadName = ClientPackageLayout.DownloadName }));
        var versionCode = options.VersionCode ?? (int)((DateTime.UtcNow - s_codeEpoch).Ticks / TimeSpan.TicksPerMinute) + 1;
        File.WriteAllText(Path.Combine(staging, Application.VersionCodeEntry), versionCode.ToString(CultureInfo.InvariantCulture));
        if (serverFolder != null)
        {
            ServerLayout.Write(serverFolder, packages, places!);
            var catalogue = File.ReadAllBytes(Path.Combine(assets, AppPackageLayout.DefaultStreamingRoot, ResourceFileNames.Catalogue));
            ServerLayout.WriteResourceList(serverFolder, catalogue, options.ServerVersion, manifest.Version);
            output.WriteLine($"content-build: content server files {Path.GetFullPath(Path.Combine(serverFolder, ServerLayout.PlatformFolder))}, resource list {manifest.Version}");
        }

        var zip = Path.Combine(options.OutFolder, "app.zip");
        AppPackageLayout.WriteZip(staging, zip);
        output.WriteLine($"content-build: app package {Path.GetFullPath(zip)}, version code {versionCode}");
        if (options.ClientPackageFolder != null)
        {
            ClientPackageLayout.Write(options.ClientPackageFolder, zip, options.ClientVersion);
            output.WriteLine($"content-build: client {options.ClientVersion} as {Path.GetFullPath(Path.Combine(options.ClientPackageFolder, ClientPackageLayout.PackageFile))}");
        }
    }
}
