using Base;

namespace ContentBuild;

/// <summary>
/// The content server's files: the packages laid one after another into big files ("Android/big0.bin", ...), each
/// filled up to <see cref="BigFileSize"/> bytes (a larger package gets one of its own), where the catalogue records
/// find them by name and byte range; and every package once more as an LZMA-packed file
/// ("Android/packed/&lt;file name&gt;.lzma") for downloads of single files, and the images the game fetches by address
/// ("Android/web/"). Beside them the resource list, LZMA-packed
/// as "Android/ResourceList_&lt;version&gt;.ab", and "Android/version.txt", one line: the server's version, the CRC-32
/// of the unpacked list and the list's version, separated by single spaces.
/// </summary>
public static class ServerLayout
{
    public const string PlatformFolder = "Android";
    public const string PackedFolder = "packed";
    public const string PackedSuffix = ".lzma";
    public const string WebFolder = "web";
    public const int BigFileSize = 4 * 1024 * 1024;
    public const string VersionFile = "version.txt";
    public const string ListPrefix = "ResourceList_";
    public const string ListSuffix = ".ab";

    /// <summary>The big file and byte range of every package, in package order.</summary>
    public static IReadOnlyList<BigFilePlace> Place(IReadOnlyList<BuiltPackage> packages)
    {
        var places = new List<BigFilePlace>(packages.Count);
        var bigFile = 0;
        long offset = 0;
        foreach (var package in packages)
        {
            if (offset > 0 && offset + package.Data.Length > BigFileSize)
            {
                bigFile++;
                offset = 0;
            }

            if (offset + package.Data.Length > int.MaxValue)
            {
                throw new ContentBuildException("package " + package.Name + " does not fit in a big file");
            }

            places.Add(new BigFilePlace("big" + bigFile + ".bin", (int)offset, (int)(offset + package.Data.Length - 1)));
            offset += package.Data.Length;
        }

        return places;
    }

    /// <summary>Writes the big files, the packed files and the web images under "&lt;serverFolder&gt;/Android/", replacing what was there.</summary>
    public static void Write(string serverFolder, IReadOnlyList<BuiltPackage> packages, IReadOnlyList<BigFilePlace> places)
    {
        var platform = Path.Combine(serverFolder, PlatformFolder);
        if (Directory.Exists(platform))
        {
            Directory.Delete(platform, recursive: true);
        }

        Directory.CreateDirectory(Path.Combine(platform, PackedFolder));
        Directory.CreateDirectory(Path.Combine(platform, WebFolder));
        File.WriteAllBytes(Path.Combine(platform, WebFolder, DemoGif.FileName), DemoGif.Bytes());
        var open = new Dictionary<string, FileStream>(StringComparer.Ordinal);
        try
        {
            for (var i = 0; i < packages.Count; i++)
            {
                var place = places[i];
                if (!open.TryGetValue(place.Rootname, out var big))
                {
                    open[place.Rootname] = big = File.Create(Path.Combine(platform, place.Rootname));
                }

                big.Write(packages[i].Data);
                var fileName = PackageFileNames.WithSuffix(AppPackageLayout.KeyOf(packages[i].Name), packages[i].Suffix);
                File.WriteAllBytes(Path.Combine(platform, PackedFolder, fileName + PackedSuffix), PackedFile.Pack(packages[i].Data));
            }
        }
        finally
        {
            foreach (var big in open.Values)
            {
                big.Dispose();
            }
        }
    }

    /// <summary>Writes the packed resource list and "version.txt" naming it; call after <see cref="Write"/>.</summary>
    /// <param name="serverVersion">The server's version, a decimal number ("2.4").</param>
    public static void WriteResourceList(string serverFolder, byte[] catalogue, string serverVersion, string listVersion)
    {
        var platform = Path.Combine(serverFolder, PlatformFolder);
        Directory.CreateDirectory(platform);
        File.WriteAllBytes(Path.Combine(platform, ListPrefix + listVersion + ListSuffix), PackedFile.Pack(catalogue));
        File.WriteAllText(Path.Combine(platform, VersionFile), serverVersion + " " + FileHelper.GetCrc(catalogue).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + listVersion);
    }
}
