using System.IO.Compression;
using System.Text;
using Base;
using QK.Resource;

namespace ContentBuild;

/// <summary>
/// Lays built packages into the app-package zip the way the client reads it: under "assets/" the file "root.txt"
/// naming the streaming root, and under the root the catalogue "ResourceList.ab", the built-in path map
/// "ResourcePath.ab" (key → "APK:" + file name), "paths.ab" (key → file name) and every package file. Everything is
/// stored uncompressed, so packages can be read in place at their offset. The catalogue and maps are written with
/// the client's own writers and read back with its reader before the archive is made.
/// </summary>
public static class AppPackageLayout
{
    public const string DefaultStreamingRoot = "GameResource";
    public const string AssetsFolder = "assets/";
    public const string BuiltinPrefix = "APK:";

    /// <summary>The package key of a package name: the CRC-32 of its lower-cased name as eight hexadecimal digits.</summary>
    public static string KeyOf(string packageName) =>
        FileHelper.GetStringCRC(packageName.ToLowerInvariant()).ToString("x8");

    /// <summary>
    /// Writes "root.txt", the catalogue, both path maps and the package files into the staging tree of the app package
    /// (<paramref name="stagingFolder"/> holds its "assets/" folder) and returns the catalogue as the client reads it.
    /// Unknown dependencies, key clashes and dependency cycles stop the build.
    /// </summary>
    /// <param name="places">Where the content server holds each package; the catalogue records it.</param>
    public static ResourcePackageContainer WriteStreamingRoot(
        string stagingFolder, IReadOnlyList<BuiltPackage> packages, string streamingRoot = DefaultStreamingRoot, IReadOnlyList<BigFilePlace>? places = null)
    {
        var catalogue = BuildCatalogue(packages, places);
        var rootFolder = Path.Combine(stagingFolder, AssetsFolder, streamingRoot);
        Directory.CreateDirectory(rootFolder);
        File.WriteAllText(Path.Combine(stagingFolder, AssetsFolder, ResourceFileNames.Root), "/" + streamingRoot + "/", Encoding.ASCII);

        var builtinPaths = new Dictionary<string, string>(StringComparer.Ordinal);
        var fileNames = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < packages.Count; i++)
        {
            var package = catalogue[i];
            var fileName = PackageFileNames.Compose(package)
                ?? throw new InvalidOperationException("package " + packages[i].Name + " has no safe file name");
            var target = Path.Combine(rootFolder, fileName);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, packages[i].Data);
            builtinPaths[package.Key] = BuiltinPrefix + fileName;
            fileNames[package.Key] = fileName;
        }

        var cataloguePath = Path.Combine(rootFolder, ResourceFileNames.Catalogue);
        catalogue.Save(cataloguePath);
        ResourcePackage.SaveStringMap(Path.Combine(rootFolder, ResourceFileNames.PackagePaths), builtinPaths);
        ResourcePackage.SaveStringMap(Path.Combine(rootFolder, ResourceFileNames.StreamingPaths), fileNames);
        return ResourcePackageContainer.LoadResourcePackages(cataloguePath, null, editable: false)!;
    }

    /// <summary>
    /// Zips the staging tree into the app package, every entry stored uncompressed and in ordinal name order, so the
    /// same content gives the same layout; the archive replaces an old one only when complete.
    /// </summary>
    public static void WriteZip(string stagingFolder, string zipPath)
    {
        var files = Directory.GetFiles(stagingFolder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(stagingFolder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        var temp = zipPath + ".tmp";
        using (var archive = ZipFile.Open(temp, ZipArchiveMode.Create))
        {
            foreach (var name in files)
            {
                archive.CreateEntryFromFile(Path.Combine(stagingFolder, name), name, CompressionLevel.NoCompression);
            }
        }

        File.Move(temp, zipPath, overwrite: true);
    }

    private static ResourcePackageContainer BuildCatalogue(IReadOnlyList<BuiltPackage> packages, IReadOnlyList<BigFilePlace>? places)
    {
        var positions = new Dictionary<string, int>(StringComparer.Ordinal);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < packages.Count; i++)
        {
            if (!positions.TryAdd(packages[i].Name, i) || !keys.Add(KeyOf(packages[i].Name)))
            {
                throw new InvalidOperationException("package name or key of " + packages[i].Name + " occurs twice");
            }
        }

        var list = new List<ResourcePackage>(packages.Count);
        for (var index = 0; index < packages.Count; index++)
        {
            var built = packages[index];
            var package = new ResourcePackage
            {
                Key = KeyOf(built.Name),
                Type = built.Type,
                Crc = FileHelper.GetCrc(built.Data),
                Size = built.Data.Length,
                Suffix = built.Suffix,
            };
            if (places?[index] is { } place)
            {
                (package.Bigfile, package.Rootname, package.Startpos, package.Endpos) = (true, place.Rootname, place.Startpos, place.Endpos);
            }

            foreach (var path in built.ResourcePaths)
            {
                package.Resources.Add(new SingleResource { Path = path });
            }

            if (built.Dependencies.Count > 0)
            {
                package.depends = [.. built.Dependencies.Select(name => positions.TryGetValue(name, out var at)
                    ? at
                    : throw new InvalidOperationException(built.Name + " depends on unknown package " + name))];
            }

            list.Add(package);
        }

        return new ResourcePackageContainer(list, null);
    }
}
