using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// An open bundle file and the assets loaded from it. Bundles come from downloads, so every failure to open or to
/// decode is logged with the bundle and asset and gives null; nothing here throws on bad data.
/// </summary>
public sealed class AssetBundle
{
    private readonly BundleFile m_file;
    private readonly string m_registryKey;
    private readonly Dictionary<BundleEntry, LoadedEntry> m_loaded = [];

    private AssetBundle(string name, string registryKey, BundleFile file)
    {
        Name = name;
        m_registryKey = registryKey;
        m_file = file;
    }

    /// <summary>The file the bundle was opened from, with the offset when it lies inside another file.</summary>
    public string Name { get; }

    /// <summary>False after <see cref="Unload"/>.</summary>
    public bool IsOpen { get; private set; } = true;

    /// <summary>
    /// Opens a bundle file. A path of the form "archive!/entry" names a stored entry of a zip archive (the app
    /// package) and opens the bundle where the entry's bytes lie. Null, with a logged error, on any failure.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path) =>
        TryResolveLocation(path, out var file, out var offset, out var length) ? Open(file, offset, length) : null;

    /// <summary>Opens the bundle that starts at <paramref name="offset"/> inside <paramref name="path"/>.</summary>
    public static AssetBundle? LoadFromFile(string path, long offset) => Open(path, offset, long.MaxValue);

    /// <summary>Every bundle currently open in the process.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => OpenBundleRegistry.Snapshot();

    public bool Contains(string path) => FindEntry(path) != null;

    /// <summary>Lower-cased paths of every asset, in the order they were written.</summary>
    public string[] GetAllAssetNames() => [.. AllEntries().Select(e => e.Path)];

    /// <summary>Lower-cased paths of the scenes in the bundle, in the order they were written.</summary>
    public string[] GetAllScenePaths() => [.. AllEntries().Where(e => e.TypeName == BundleFormat.SceneType).Select(e => e.Path)];

    /// <summary>
    /// The asset at <paramref name="path"/> when it is of <paramref name="type"/>, else the first of its sub-assets
    /// that is; null when there is none or it fails to decode (logged).
    /// </summary>
    public object? LoadAsset(string path, Type type)
    {
        var loaded = Find(path);
        return loaded == null ? null : PickMain(loaded, type);
    }

    public T? LoadAsset<T>(string path) where T : class => LoadAsset(path, typeof(T)) as T;

    /// <summary>The asset at <paramref name="path"/> and all its sub-assets, those of <paramref name="type"/> only.</summary>
    public object[] LoadAssetWithSubAssets(string path, Type type)
    {
        var loaded = Find(path);
        return loaded == null ? [] : [.. AllOf(loaded, type)];
    }

    /// <summary>
    /// Closes the file. With <paramref name="unloadAllLoadedObjects"/> every asset this bundle produced is destroyed
    /// too; without, loaded assets stay usable. Later loads from the bundle give null.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        m_file.Dispose();
        OpenBundleRegistry.Release(m_registryKey);
        if (unloadAllLoadedObjects)
        {
            foreach (var loaded in m_loaded.Values)
            {
                AssetLifetime.Destroy(loaded.Main);
                foreach (var sub in loaded.SubAssets)
                {
                    AssetLifetime.Destroy(sub);
                }
            }
        }

        m_loaded.Clear();
    }

    public override string ToString() => Name;

    /// <summary>An asset referenced by another asset: this bundle first, then the other open bundles.</summary>
    internal object? FindReferencedAsset(string path, string? subAssetName, Type type)
    {
        foreach (var bundle in OpenBundleRegistry.Snapshot().Prepend(this).Distinct())
        {
            var loaded = bundle.Find(path);
            if (loaded == null)
            {
                continue;
            }

            return string.IsNullOrEmpty(subAssetName) ? bundle.PickMain(loaded, type) : bundle.PickSub(loaded, subAssetName, type);
        }

        return null;
    }

    private static AssetBundle? Open(string path, long offset, long length)
    {
        var key = OpenBundleRegistry.KeyOf(path, offset);
        var name = offset == 0 ? path : $"{path}@{offset}";
        if (!OpenBundleRegistry.TryReserve(key))
        {
            Log.Error($"AssetBundle {name}: already open; a bundle file is opened once until it is unloaded");
            return null;
        }

        try
        {
            var bundle = new AssetBundle(name, key, BundleFile.Open(path, offset, length));
            OpenBundleRegistry.Complete(key, bundle);
            bundle.RegisterScenes();
            return bundle;
        }
        catch (Exception ex) when (ex is BundleFormatException or IOException or UnauthorizedAccessException)
        {
            OpenBundleRegistry.Release(key);
            Log.Error($"AssetBundle {name}: cannot open: {ex.Message}");
            return null;
        }
    }

    private static bool TryResolveLocation(string path, out string file, out long offset, out long length)
    {
        file = path;
        offset = 0;
        length = long.MaxValue;
        var separator = path.IndexOf("!/", StringComparison.Ordinal);
        if (separator < 0 || File.Exists(path))
        {
            return true;
        }

        file = path[..separator];
        var entry = path[(separator + 2)..];
        if (StoredZipEntry.TryLocate(file, entry, out offset, out length, out var error))
        {
            return true;
        }

        Log.Error($"AssetBundle {path}: cannot open: {error}");
        return false;
    }

    /// <summary>Makes every scene of the bundle loadable by its name through the scene manager.</summary>
    private void RegisterScenes()
    {
        foreach (var entry in AllEntries().Where(e => e.TypeName == BundleFormat.SceneType))
        {
            SceneManager.Register(entry.Name, scene => BuildScene(entry));
        }
    }

    private void BuildScene(BundleEntry entry)
    {
        var context = new AssetDecodeContext(this, entry.Path, entry.Name, entry.TypeName, parent: null);
        if (!IsOpen)
        {
            context.Fail("the bundle holding this scene was unloaded; the scene opens empty");
            return;
        }

        try
        {
            using var document = StoredJson.Parse(context, m_file.ReadPayload(entry.Payload));
            if (document != null)
            {
                new ObjectTreeReader(context).ReadRoots(document.RootElement);
            }
        }
        catch (Exception ex) when (ex is BundleFormatException or IOException or ObjectDisposedException)
        {
            context.Fail(ex.Message);
        }
    }

    private BundleEntry? FindEntry(string path)
    {
        if (!IsOpen)
        {
            return null;
        }

        try
        {
            return m_file.Index.Find(path);
        }
        catch (BundleFormatException ex)
        {
            Log.Error($"AssetBundle {Name}: asset {AssetPath.Normalize(path)}: corrupt index entry: {ex.Message}");
            return null;
        }
    }

    private IEnumerable<BundleEntry> AllEntries()
    {
        if (!IsOpen)
        {
            yield break;
        }

        foreach (var record in m_file.Index.RecordsInFileOrder())
        {
            BundleEntry entry;
            try
            {
                entry = m_file.Index.EntryAt(record);
            }
            catch (BundleFormatException ex)
            {
                Log.Error($"AssetBundle {Name}: index entry {record} is corrupt: {ex.Message}");
                continue;
            }

            yield return entry;
        }
    }

    private LoadedEntry? Find(string path)
    {
        var entry = FindEntry(path);
        if (entry == null)
        {
            return null;
        }

        if (!m_loaded.TryGetValue(entry, out var loaded))
        {
            loaded = new LoadedEntry(entry);
            m_loaded.Add(entry, loaded);
        }

        return loaded;
    }

    private object? PickMain(LoadedEntry loaded, Type type)
    {
        if (MayProduce(loaded.Entry.TypeName, type) && type.IsInstanceOfType(LoadMain(loaded)))
        {
            return loaded.Main;
        }

        for (var i = 0; i < loaded.SubAssets.Length; i++)
        {
            if (MayProduce(loaded.Entry.SubAssets[i].TypeName, type) && LoadSub(loaded, i) is { } sub && type.IsInstanceOfType(sub))
            {
                return sub;
            }
        }

        return null;
    }

    private object? PickSub(LoadedEntry loaded, string name, Type type)
    {
        for (var i = 0; i < loaded.SubAssets.Length; i++)
        {
            var sub = loaded.Entry.SubAssets[i];
            if (sub.Name == name && MayProduce(sub.TypeName, type) && LoadSub(loaded, i) is { } asset && type.IsInstanceOfType(asset))
            {
                return asset;
            }
        }

        return null;
    }

    private IEnumerable<object> AllOf(LoadedEntry loaded, Type type)
    {
        if (MayProduce(loaded.Entry.TypeName, type) && LoadMain(loaded) is { } main && type.IsInstanceOfType(main))
        {
            yield return main;
        }

        for (var i = 0; i < loaded.SubAssets.Length; i++)
        {
            if (MayProduce(loaded.Entry.SubAssets[i].TypeName, type) && LoadSub(loaded, i) is { } sub && type.IsInstanceOfType(sub))
            {
                yield return sub;
            }
        }
    }

    /// <summary>
    /// Whether decoding could give a <paramref name="type"/>: the decoder's type is one, or is a base of it (a data
    /// asset class). Unknown type names count as possible, so that asking for them reaches the logged error.
    /// Scenes give no asset.
    /// </summary>
    private static bool MayProduce(string typeName, Type type)
    {
        if (typeName == BundleFormat.SceneType)
        {
            // Scenes open through the scene manager, not as assets.
            return false;
        }

        var decoder = AssetDecoders.Find(typeName);
        return decoder == null || type.IsAssignableFrom(decoder.AssetType) || decoder.AssetType.IsAssignableFrom(type);
    }

    private object? LoadMain(LoadedEntry loaded)
    {
        var entry = loaded.Entry;
        return loaded.Main ??= Decode(entry.Path, entry.Name, entry.TypeName, entry.Payload, parent: null);
    }

    private object? LoadSub(LoadedEntry loaded, int index)
    {
        if (loaded.SubAssets[index] != null)
        {
            return loaded.SubAssets[index];
        }

        var sub = loaded.Entry.SubAssets[index];
        var parent = LoadMain(loaded);
        if (parent == null)
        {
            return null;
        }

        return loaded.SubAssets[index] = Decode(loaded.Entry.Path, sub.Name, sub.TypeName, sub.Payload, parent);
    }

    private object? Decode(string path, string name, string typeName, BundlePayload payload, object? parent)
    {
        var context = new AssetDecodeContext(this, path, name, typeName, parent);
        var decoder = AssetDecoders.Find(typeName);
        if (decoder == null)
        {
            context.Fail("unknown asset type");
            return null;
        }

        try
        {
            var prepared = decoder.Prepare(context, m_file.ReadPayload(payload));
            return prepared == null ? null : decoder.Complete(context, prepared);
        }
        catch (Exception ex)
        {
            // Decoders see untrusted bytes; whatever they throw is reported as a bad asset, never passed on.
            context.Fail($"{ex.GetType().Name}: {ex.Message}");
            return null;
        }
    }
}
