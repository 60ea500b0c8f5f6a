using Base;

namespace QK.Resource;

/// <summary>
/// One catalogue in memory: the packages of a "ResourceList.ab" file in file order, an index by key, the language
/// table and, when editable, each package's dependencies by key.
/// </summary>
public sealed class ResourcePackageContainer
{
    /// <summary>The version marker that <see cref="Save"/> writes and the only version with language fields.</summary>
    public const int k_version = -1;

    private readonly List<ResourcePackage> m_packageList;
    private readonly Dictionary<string, ResourcePackage> m_packageDict;
    private Dictionary<string, List<string>>? m_packageDepends;
    private ResourceL10n? m_l10n;

    /// <summary>Keeps the list and the table and indexes the packages by key; a key that occurs twice is an error.</summary>
    public ResourcePackageContainer(List<ResourcePackage> packageList, ResourceL10n? l10n)
    {
        m_packageList = packageList;
        m_l10n = l10n;
        m_packageDict = new Dictionary<string, ResourcePackage>(packageList.Count, StringComparer.Ordinal);
        foreach (var package in packageList)
        {
            if (!m_packageDict.TryAdd(package.Key, package))
            {
                throw new InvalidDataException("package key \"" + package.Key + "\" occurs twice");
            }
        }
    }

    /// <summary>True while the container keeps dependencies by key; setting it true builds them from the positions.</summary>
    public bool editable
    {
        get => m_packageDepends is not null;
        set => m_packageDepends = value ? BuildPackageDependency() : null;
    }

    public ResourceL10n l10n => m_l10n ??= new ResourceL10n();

    public List<ResourcePackage> list => m_packageList;

    public Dictionary<string, ResourcePackage> dict => m_packageDict;

    public int Count => m_packageList.Count;

    public ResourcePackage this[string key] => m_packageDict[key];

    public ResourcePackage this[int index] => m_packageList[index];

    /// <summary>
    /// The catalogue in the file at <paramref name="path"/>, or absent when there is no file. A damaged file is an
    /// <see cref="InvalidDataException"/>; <paramref name="dic"/> is then left empty. Warnings name the file.
    /// </summary>
    public static ResourcePackageContainer? LoadResourcePackages(
        string path, Dictionary<string, SingleResource>? dic, bool editable)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        ResourcePackageContainer container;
        try
        {
            container = Read(new MemoryStream(File.ReadAllBytes(path), writable: false), dic, path);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException(path + ": " + ex.Message, ex);
        }

        container.editable = editable;
        return container;
    }

    /// <summary>
    /// Reads a catalogue from a stream, which is closed afterwards. <paramref name="dic"/>, when given, is cleared and
    /// then receives every resource by name-table key. A damaged catalogue (cut short, a negative count, an unsafe
    /// package name, a duplicate key or a dependency cycle) is an <see cref="InvalidDataException"/>; no container is
    /// made and <paramref name="dic"/> is left empty. A dependency position outside the package list is dropped with a
    /// warning: it is what a saved dependency on a package no longer in the catalogue looks like.
    /// </summary>
    public static ResourcePackageContainer LoadResourcePackages(Stream stream, Dictionary<string, SingleResource>? dic) =>
        Read(stream, dic, "stream");

    private static ResourcePackageContainer Read(Stream stream, Dictionary<string, SingleResource>? dic, string source)
    {
        dic?.Clear();
        using var reader = new BinaryReader(stream);
        try
        {
            var header = reader.ReadInt32();
            var version = header < 0 ? header : 0;
            ResourceL10n? l10n = null;
            int packageCount;
            if (version < 0)
            {
                l10n = ResourceL10n.Load(reader, version);
                packageCount = reader.ReadInt32();
            }
            else
            {
                packageCount = header;
            }

            var packages = new List<ResourcePackage>(RecordCounts.Capacity(reader, packageCount, ResourcePackage.MinRecordBytes));
            for (var i = 0; i < packageCount; i++)
            {
                packages.Add(ResourcePackage.Load(reader, version, dic));
            }

            DropPositionsOutside(packages, source);
            CheckDependencies(packages);
            CheckLanguageFields(packages, l10n);
            return new ResourcePackageContainer(packages, l10n);
        }
        catch (Exception ex) when (ex is IOException or FormatException or InvalidDataException)
        {
            dic?.Clear();
            throw new InvalidDataException("damaged catalogue at byte " + SafePosition(stream) + ": " + ex.Message, ex);
        }
    }

    public bool ContainsKey(string key) => m_packageDict.ContainsKey(key);

    public bool TryGetValue(string key, out ResourcePackage package) => m_packageDict.TryGetValue(key, out package!);

    /// <summary>The dependency keys of a package; absent when not editable or the key has no entry.</summary>
    public List<string>? GetPackageDependency(string packageKey) =>
        m_packageDepends is not null && m_packageDepends.TryGetValue(packageKey, out var keys) ? keys : null;

    /// <summary>Sets or removes a package and its dependency keys; only an editable container changes.</summary>
    public void Assign(string key, ResourcePackage? pkg, List<string>? pkgDeps)
    {
        if (m_packageDepends is null)
        {
            Engine.Core.Log.Warning("Can't modify non-editable container");
            return;
        }

        if (pkg is not null)
        {
            m_packageDict[key] = pkg;
        }
        else
        {
            m_packageDict.Remove(key);
        }

        if (pkgDeps is not null)
        {
            m_packageDepends[key] = pkgDeps;
        }
        else
        {
            m_packageDepends.Remove(key);
        }
    }

    /// <summary>
    /// Writes the catalogue through a temporary file. An editable container first rebuilds its list from the index
    /// in ordinal key order and recomputes the dependency positions. A catalogue that the reader would refuse (an
    /// unsafe name, a key twice, a dependency cycle, a language field that points nowhere) is an
    /// <see cref="InvalidDataException"/> before anything is written, so the old file stays whole. An error passes to
    /// the caller.
    /// </summary>
    public void Save(string path)
    {
        if (m_packageDepends is not null)
        {
            m_packageList.Clear();
            m_packageList.AddRange(m_packageDict.Values);
            m_packageList.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
            IndexPackageDependency(m_packageList, m_packageDepends);
        }

        CheckReadable(m_packageList, l10n);
        AtomicFile.Write(path, writer =>
        {
            writer.Write(k_version);
            l10n.Write(writer);
            writer.Write(m_packageList.Count);
            foreach (var package in m_packageList)
            {
                package.Write(writer);
            }
        });
    }

    /// <summary>A non-editable copy: new package objects sharing src's resources, and a copy of the language table.</summary>
    public static ResourcePackageContainer Clone(ResourcePackageContainer src)
    {
        var packages = new List<ResourcePackage>(src.Count);
        foreach (var package in src.m_packageList)
        {
            packages.Add(new ResourcePackage(package));
        }

        var table = src.l10n;
        return new ResourcePackageContainer(packages, new ResourceL10n(table.languages, table.affixes, table.crc));
    }

    /// <summary>
    /// Turns each package's dependency keys into positions in <paramref name="pkgList"/>. A key that no package has
    /// becomes −1, with a warning; the reader drops it.
    /// </summary>
    public static void IndexPackageDependency(List<ResourcePackage> pkgList, Dictionary<string, List<string>> depsDict)
    {
        var positions = new Dictionary<string, int>(pkgList.Count, StringComparer.Ordinal);
        for (var i = 0; i < pkgList.Count; i++)
        {
            positions.TryAdd(pkgList[i].Key, i);
        }

        foreach (var package in pkgList)
        {
            package.depends = null;
            if (!depsDict.TryGetValue(package.Key, out var keys) || keys.Count == 0)
            {
                continue;
            }

            var resolved = new int[keys.Count];
            for (var i = 0; i < resolved.Length; i++)
            {
                if (!positions.TryGetValue(keys[i], out resolved[i]))
                {
                    resolved[i] = -1;
                    Debugger.LogWarning("package " + package.Key + " depends on unknown package " + keys[i] + ", saved as position -1");
                }
            }

            package.depends = resolved;
        }
    }

    /// <summary>Empties the dependency paths of every resource of every package.</summary>
    public void RemoveAssetDependency()
    {
        foreach (var package in m_packageList)
        {
            foreach (var resource in package.Resources)
            {
                resource.Depends.Clear();
            }
        }
    }

    private Dictionary<string, List<string>> BuildPackageDependency()
    {
        var map = new Dictionary<string, List<string>>(m_packageList.Count, StringComparer.Ordinal);
        foreach (var package in m_packageList)
        {
            var keys = new List<string>();
            map[package.Key] = keys;
            if (package.depends is null)
            {
                continue;
            }

            foreach (var position in package.depends)
            {
                if (IsPosition(position, m_packageList.Count))
                {
                    keys.Add(m_packageList[position].Key);
                }
            }
        }

        return map;
    }

    // What the reader checks beyond the layout, so that every saved catalogue can be loaded again.
    private static void CheckReadable(List<ResourcePackage> packages, ResourceL10n l10n)
    {
        var keys = new HashSet<string>(packages.Count, StringComparer.Ordinal);
        foreach (var package in packages)
        {
            package.CheckFileNames();
            package.Resources.ForEach(resource => resource.CheckPaths());
            if (!keys.Add(package.Key))
            {
                throw new InvalidDataException("package key \"" + package.Key + "\" occurs twice");
            }
        }

        l10n.CheckAffixes();
        CheckDependencies(packages);
        CheckLanguageFields(packages, l10n);
    }

    // Dependency walks elsewhere index the list by these positions and follow them, so a position that names no
    // package leaves a read catalogue here, with a warning naming it, rather than failing such a walk later.
    private static void DropPositionsOutside(List<ResourcePackage> packages, string source)
    {
        foreach (var package in packages)
        {
            if (package.depends is not { } depends || AllPositions(depends, packages.Count))
            {
                continue;
            }

            var kept = new List<int>(depends.Length);
            foreach (var position in depends)
            {
                if (IsPosition(position, packages.Count))
                {
                    kept.Add(position);
                }
                else
                {
                    Debugger.LogWarning($"ResourceList {source}: package {package.Key} depends on position {position}, "
                        + $"outside its {packages.Count} packages; that dependency is dropped");
                }
            }

            package.depends = kept.Count > 0 ? [.. kept] : null;
        }
    }

    private static bool IsPosition(int position, int count) => (uint)position < (uint)count;

    private static bool AllPositions(int[] positions, int count)
    {
        foreach (var position in positions)
        {
            if (!IsPosition(position, count))
            {
                return false;
            }
        }

        return true;
    }

    // A cycle would send those walks round for ever. Positions that name no package are left out, as the reader drops them.
    private static void CheckDependencies(List<ResourcePackage> packages)
    {
        const byte Open = 1, Done = 2;
        var state = new byte[packages.Count];
        var stack = new Stack<(int Package, int Next)>();
        for (var root = 0; root < packages.Count; root++)
        {
            if (state[root] == Done)
            {
                continue;
            }

            state[root] = Open;
            stack.Push((root, 0));
            while (stack.Count > 0)
            {
                var (current, next) = stack.Pop();
                var depends = packages[current].depends ?? [];
                if (next == depends.Length)
                {
                    state[current] = Done;
                    continue;
                }

                stack.Push((current, next + 1));
                var target = depends[next];
                if (!IsPosition(target, packages.Count))
                {
                    continue;
                }

                if (state[target] == Open)
                {
                    throw new InvalidDataException(
                        "dependency cycle: " + packages[current].Key + " depends on " + packages[target].Key);
                }

                if (state[target] == 0)
                {
                    state[target] = Open;
                    stack.Push((target, 0));
                }
            }
        }
    }

    // The language mapping inserts an affix at a resource's character position; both must exist for marked resources.
    private static void CheckLanguageFields(List<ResourcePackage> packages, ResourceL10n? l10n)
    {
        var affixCount = l10n?.affixes.Length ?? 0;
        foreach (var package in packages)
        {
            foreach (var resource in package.Resources)
            {
                if (resource.l10nBits != 0 && (resource.l10nPos > resource.Path.Length || resource.l10Affix >= affixCount))
                {
                    throw new InvalidDataException(
                        $"resource {resource.Path} has language position {resource.l10nPos} or affix {resource.l10Affix} out of range");
                }
            }
        }
    }

    private static string SafePosition(Stream stream)
    {
        try
        {
            return stream.CanSeek ? stream.Position.ToString(System.Globalization.CultureInfo.InvariantCulture) : "?";
        }
        catch (ObjectDisposedException)
        {
            return "?";
        }
    }
}
