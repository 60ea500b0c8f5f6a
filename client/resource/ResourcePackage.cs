using QK.Resource;

namespace Base;

/// <summary>
/// One package of the resource catalogue: an asset bundle or a group of raw files, with its resources and the
/// positions of the packages it depends on. Also reads and writes the string map and string set files.
/// </summary>
public sealed class ResourcePackage
{
    /// <summary>Number of optional levels (a count, not a flag).</summary>
    public const int OptionalLevelCount = 27;

    /// <summary>Prefix of resource paths that is not part of their name-table key.</summary>
    public const string AddressableRoot = "Assets/GameResource/";

    /// <summary>Engine scene suffix; scenes are keyed by file name alone.</summary>
    public const string SceneSuffix = ".orrel";

    // Smallest record: key length byte, type, crc, size, suffix length byte, bigfile, resource and dependency counts.
    internal const int MinRecordBytes = 23;

    private readonly List<SingleResource> m_resourceDatas;

    public ResourcePackage()
    {
        m_resourceDatas = [];
    }

    /// <summary>
    /// A copy of every field. The resource list is new but holds the source's resource objects, whose
    /// <see cref="SingleResource.Package"/> still names the source; the dependency array is copied.
    /// </summary>
    public ResourcePackage(ResourcePackage source)
    {
        Key = source.Key;
        Type = source.Type;
        l10nMask = source.l10nMask;
        Crc = source.Crc;
        Size = source.Size;
        Suffix = source.Suffix;
        Bigfile = source.Bigfile;
        Startpos = source.Startpos;
        Endpos = source.Endpos;
        Rootname = source.Rootname;
        m_resourceDatas = [.. source.m_resourceDatas];
        depends = source.depends is null ? null : (int[])source.depends.Clone();
    }

    public string Key { get; set; } = string.Empty;

    public ResourceType Type { get; set; }

    public uint l10nMask { get; set; }

    public uint Crc { get; set; }

    public int Size { get; set; }

    /// <summary>Suffix of the package file name; empty means ".ab".</summary>
    public string Suffix { get; set; } = string.Empty;

    public bool Bigfile { get; set; }

    public int Startpos { get; set; }

    public int Endpos { get; set; }

    /// <summary>Name of the packed big file; absent unless <see cref="Bigfile"/>.</summary>
    public string? Rootname { get; set; }

    public List<SingleResource> Resources => m_resourceDatas;

    /// <summary>0-based positions of the packages this one depends on in the catalogue's package list, or absent.</summary>
    public int[]? depends { get; set; }

    public bool IsInstall => Has(ResourceType.Install);

    /// <summary>The bundle holder last found for this package and the generation it had then; see <see cref="BundleHolders.Get(ResourcePackage)"/>.</summary>
    internal RuntimeAssetBundleHolder? CachedHolder { get; set; }

    internal int CachedHolderGeneration { get; set; }

    public bool IsNovice => Has(ResourceType.Novice);

    public bool IsVital => Has(ResourceType.Vital);

    public bool IsOptional => Has(ResourceType.Optional);

    public bool IsUnpackage => Has(ResourceType.Unpackage);

    /// <summary>Level 0 tests <see cref="ResourceType.Optional"/>, level n of 1 … 27 tests Optional n.</summary>
    public bool IsOptionalLevel(int level)
    {
        if (level < 0 || level + 3 > 31)
        {
            return false;
        }

        return ((uint)Type & (1u << (level + 3))) != 0;
    }

    /// <summary>
    /// Reads one package record. Every resource gets its owner set and, when <paramref name="dic"/> is given,
    /// is entered there under its name-table key. Keys, suffixes and big-file names that are not safe file
    /// names, resource paths that could leave their folder and a negative count make the record invalid.
    /// </summary>
    public static ResourcePackage Load(BinaryReader reader, int version, Dictionary<string, SingleResource>? dic)
    {
        var versioned = version == ResourcePackageContainer.k_version;
        var package = new ResourcePackage
        {
            Key = reader.ReadString(),
            Type = (ResourceType)reader.ReadUInt32(),
        };
        if (versioned)
        {
            package.l10nMask = reader.ReadUInt32();
        }

        package.Crc = reader.ReadUInt32();
        package.Size = reader.ReadInt32();
        package.Suffix = reader.ReadString();
        package.Bigfile = reader.ReadByte() != 0;
        if (package.Bigfile)
        {
            package.Startpos = reader.ReadInt32();
            package.Endpos = reader.ReadInt32();
            package.Rootname = reader.ReadString();
        }

        package.CheckFileNames();
        var resourceCount = RecordCounts.ReadNonNegative(reader, "resource");
        var resources = package.m_resourceDatas;
        resources.EnsureCapacity(RecordCounts.Capacity(
            reader, resourceCount, versioned ? SingleResource.MinVersionedRecordBytes : SingleResource.MinRecordBytes));
        for (var i = 0; i < resourceCount; i++)
        {
            var resource = new SingleResource();
            resource.Load(reader, version);
            resource.Package = package;
            resources.Add(resource);
            if (dic is not null)
            {
                dic[NameKey(resource.Path)] = resource;
            }
        }

        var dependCount = RecordCounts.ReadNonNegative(reader, "package dependency");
        if (dependCount > 0)
        {
            package.depends = ReadPositions(reader, dependCount);
        }

        return package;
    }

    /// <summary>Fails when the key, suffix or big-file name could not safely become part of a file name.</summary>
    internal void CheckFileNames()
    {
        if (!PackageFileNames.IsSafeFileName(Key, Suffix) || (Bigfile && !PackageFileNames.IsSafeRootname(Rootname)))
        {
            throw new InvalidDataException(
                $"package \"{Key}\" has an unsafe or too long key, suffix \"{Suffix}\" or big-file name \"{Rootname}\"");
        }
    }

    /// <summary>Writes one package record in the versioned layout; absent and empty dependencies are written as none.</summary>
    public void Write(BinaryWriter writer)
    {
        writer.Write(Key);
        writer.Write((uint)Type);
        writer.Write(l10nMask);
        writer.Write(Crc);
        writer.Write(Size);
        writer.Write(Suffix);
        writer.Write(Bigfile);
        if (Bigfile)
        {
            writer.Write(Startpos);
            writer.Write(Endpos);
            writer.Write(Rootname ?? string.Empty);
        }

        writer.Write(m_resourceDatas.Count);
        foreach (var resource in m_resourceDatas)
        {
            resource.Write(writer);
        }

        var positions = depends ?? [];
        writer.Write(positions.Length);
        foreach (var position in positions)
        {
            writer.Write(position);
        }
    }

    /// <summary>
    /// The name-table key of a resource path: a scene by its file name, any other path without the
    /// "Assets/GameResource/" prefix; lower-cased without regard to the current culture.
    /// </summary>
    public static string NameKey(string path)
    {
        int start;
        if (path.EndsWith(SceneSuffix, StringComparison.Ordinal))
        {
            start = path.LastIndexOf('/') + 1;
        }
        else if (path.StartsWith(AddressableRoot, StringComparison.Ordinal))
        {
            start = AddressableRoot.Length;
        }
        else
        {
            start = 0;
        }

        // One string for the key instead of a cut and then a lower-cased copy: the table holds one key per resource.
        return start == 0
            ? path.ToLowerInvariant()
            : string.Create(path.Length - start, (path, start), static (key, source) =>
                source.path.AsSpan(source.start).ToLowerInvariant(key));
    }

    /// <summary>The string map in the file at <paramref name="path"/>; absent when the file is missing or damaged (logged).</summary>
    public static Dictionary<string, string>? LoadStringMap(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        FileStream stream;
        try
        {
            stream = File.OpenRead(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("string map " + path + " cannot be opened: " + ex.Message);
            return null;
        }

        return ReadStringMap(stream, path);
    }

    /// <summary>The string map in a stream, which is closed afterwards; absent when damaged (logged).</summary>
    public static Dictionary<string, string>? LoadStringMap(Stream stream) => ReadStringMap(stream, "stream");

    /// <summary>Writes the map through a temporary file; an error passes to the caller and leaves the old file whole.</summary>
    public static void SaveStringMap(string path, Dictionary<string, string> map) =>
        AtomicFile.Write(path, writer =>
        {
            writer.Write(map.Count);
            foreach (var (key, value) in map)
            {
                writer.Write(key);
                writer.Write(value);
            }
        });

    /// <summary>
    /// Writes the set through a temporary file; every failure is logged as a warning and not passed on, as the
    /// package-path writer thread calls it and an exception there would end the process.
    /// </summary>
    public static void SaveStringSet(string path, HashSet<string> set)
    {
        try
        {
            AtomicFile.Write(path, writer =>
            {
                writer.Write(set.Count);
                foreach (var member in set)
                {
                    writer.Write(member);
                }
            });
        }
        catch (Exception ex)
        {
            Debugger.LogWarning("SaveStringSet " + path + " failed: " + ex.Message);
        }
    }

    /// <summary>
    /// The string set in the file at <paramref name="path"/>; empty when the file is missing. A damaged file keeps
    /// the members read before the damage, with a warning.
    /// </summary>
    public static HashSet<string> LoadStringSet(string path)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            return set;
        }

        try
        {
            using var reader = new BinaryReader(File.OpenRead(path));
            var count = reader.ReadInt32();
            for (var i = 0; i < count; i++)
            {
                set.Add(reader.ReadString());
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            Debugger.LogWarning("LoadStringSet " + path + " is damaged, kept " + set.Count + " entries: " + ex.Message);
        }

        return set;
    }

    private static int[] ReadPositions(BinaryReader reader, int count)
    {
        if (RecordCounts.Capacity(reader, count, sizeof(int)) == count)
        {
            var positions = new int[count];
            for (var i = 0; i < count; i++)
            {
                positions[i] = reader.ReadInt32();
            }

            return positions;
        }

        var grown = new List<int>();
        for (var i = 0; i < count; i++)
        {
            grown.Add(reader.ReadInt32());
        }

        return [.. grown];
    }

    private bool Has(ResourceType flag) => (Type & flag) != 0;

    private static Dictionary<string, string>? ReadStringMap(Stream stream, string source)
    {
        using var reader = new BinaryReader(stream);
        try
        {
            var count = RecordCounts.ReadNonNegative(reader, "entry");
            var map = new Dictionary<string, string>(RecordCounts.Capacity(reader, count, 2), StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var key = reader.ReadString();
                if (!map.TryAdd(key, reader.ReadString()))
                {
                    throw new InvalidDataException("key \"" + key + "\" occurs twice");
                }
            }

            return map;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or FormatException)
        {
            Debugger.LogError("string map " + source + " is damaged: " + ex.Message);
            return null;
        }
    }
}
