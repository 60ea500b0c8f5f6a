using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// An open bundle file and the assets loaded from it. Bundles come from downloads, so every failure to open or to
/// decode is logged with the bundle and asset and gives null; nothing here throws on bad data. Loads and unloads
/// run on the main thread; asynchronous loads read and decode on worker threads and finish on the main thread.
/// </summary>
public sealed class AssetBundle
{
    /// <summary>
    /// How deep loads may nest: an asset whose fields reference another asset loads that one on the spot, so a
    /// downloaded bundle of assets that each reference the next would otherwise recurse until the stack overflows.
    /// Real content nests a few levels (prefab, material, texture, sprite); each level may itself sit under deeply
    /// nested data, so the bound is kept well inside a worker thread's stack.
    /// </summary>
    private const int MaxLoadNesting = 16;

    [ThreadStatic]
    private static int s_loadNesting;

    private readonly BundleFile m_file;

    /// <summary>The open bundles of the engine that opened this one; only that engine's main thread loads from it.</summary>
    private readonly OpenBundleRegistry m_registry;
    private readonly string m_registryKey;
    private readonly List<(string Name, Action<Scene> Build)> m_scenes = [];
    private Dictionary<BundleEntry, LoadedEntry>? m_loaded;

    private AssetBundle(string name, OpenBundleRegistry registry, string registryKey, BundleFile file)
    {
        Name = name;
        m_registry = registry;
        m_registryKey = registryKey;
        m_file = file;
    }

    /// <summary>The file the bundle was opened from, with the offset when it lies inside another file.</summary>
    public string Name { get; }

    /// <summary>What the bundle may still decode; every payload read and every texture's pixels take from it.</summary>
    internal DecodeBudget DecodeBudget { get; } = new();

    private volatile bool m_isOpen = true;

    /// <summary>False after <see cref="Unload"/>.</summary>
    public bool IsOpen => m_isOpen;

    /// <summary>
    /// Opens a bundle file. A path of the form "archive!/entry" names a stored entry of a zip archive (the app
    /// package) and opens the bundle where the entry's bytes lie. Null, with a logged error, on any failure.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path) =>
        TryResolveLocation(path, out var file, out var offset, out var length) ? Open(file, offset, length) : null;

    /// <summary>Opens the bundle that starts at <paramref name="offset"/> inside <paramref name="path"/>.</summary>
    public static AssetBundle? LoadFromFile(string path, long offset) => Open(path, offset, long.MaxValue);

    /// <summary>As <see cref="LoadFromFile(string)"/>, reading the file on a worker thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var request = new AssetBundleCreateRequest();
        if (!TryResolveLocation(path, out var file, out var offset, out var length))
        {
            request.Complete(null);
            return request;
        }

        return OpenAsync(request, file, offset, length);
    }

    /// <summary>As <see cref="LoadFromFile(string, long)"/>, reading the file on a worker thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, long offset) =>
        OpenAsync(new AssetBundleCreateRequest(), path, offset, long.MaxValue);

    /// <summary>Every bundle currently open in the running engine.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => OpenBundleRegistry.Current.Snapshot();

    public bool Contains(string path) => FindEntry(path) != null;

    /// <summary>Lower-cased paths of every asset, in the order they were written.</summary>
    public string[] GetAllAssetNames() => [.. AllEntries().Select(e => e.Path)];

    /// <summary>Lower-cased paths of the scenes in the bundle, in the order they were written.</summary>
    public string[] GetAllScenePaths() => [.. SceneEntries().Select(e => e.Path)];

    /// <summary>
    /// The asset at <paramref name="path"/> when it is of <paramref name="type"/>, else the first of its sub-assets
    /// that is; null when there is none or it fails to decode (logged).
    /// </summary>
    public object? LoadAsset(string path, Type type)
    {
        var loaded = Find(path);
        return loaded == null ? null : Pick(loaded, type, subAssetName: null);
    }

    public T? LoadAsset<T>(string path) where T : class => LoadAsset(path, typeof(T)) as T;

    /// <summary>The asset at <paramref name="path"/> and all its sub-assets, those of <paramref name="type"/> only.</summary>
    public object[] LoadAssetWithSubAssets(string path, Type type)
    {
        var loaded = Find(path);
        return loaded == null ? [] : [.. AllOf(loaded, type).Select(s => s.Asset)];
    }

    /// <summary>As <see cref="LoadAsset(string, Type)"/>, decoding on a worker thread.</summary>
    public AssetBundleRequest LoadAssetAsync(string path, Type type) => StartLoad(path, type, withSubAssets: false);

    /// <summary>As <see cref="LoadAssetWithSubAssets"/>, decoding on a worker thread; the request's Asset is the main asset.</summary>
    public AssetBundleRequest LoadAssetWithSubAssetsAsync(string path, Type type) => StartLoad(path, type, withSubAssets: true);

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

        m_isOpen = false;
        m_file.Dispose();
        m_registry.Release(m_registryKey);
        // Its scenes go with it: loading one now fails, logged, and leaves the open scenes as they are.
        foreach (var (name, build) in m_scenes)
        {
            SceneManager.Unregister(name, build);
        }

        m_scenes.Clear();
        if (unloadAllLoadedObjects)
        {
            foreach (var loaded in m_loaded?.Values ?? Enumerable.Empty<LoadedEntry>())
            {
                foreach (var asset in loaded.LiveObjects())
                {
                    AssetLifetime.Destroy(asset);
                }
            }
        }

        m_loaded = null;
    }

    public override string ToString() => Name;

    /// <summary>Forgets the assets the garbage collector reclaimed, giving back what they took from the decode budget.</summary>
    internal void ForgetReclaimedAssets()
    {
        foreach (var loaded in m_loaded?.Values ?? Enumerable.Empty<LoadedEntry>())
        {
            for (var slot = 0; slot < loaded.SlotCount; slot++)
            {
                DecodeBudget.GiveBack(loaded.ForgetReclaimed(slot));
            }
        }
    }

    /// <summary>Every bundle open in the engine of the calling code.</summary>
    internal static IEnumerable<AssetBundle> OpenInThisEngine() => OpenBundleRegistry.Current.Snapshot();

    /// <summary>
    /// An asset referenced by another asset: this bundle first, then the other bundles open in the same engine.
    /// </summary>
    internal object? FindReferencedAsset(string path, string? subAssetName, Type type)
    {
        foreach (var bundle in m_registry.Snapshot().Prepend(this).Distinct())
        {
            var loaded = bundle.Find(path);
            if (loaded != null)
            {
                return bundle.Pick(loaded, type, string.IsNullOrEmpty(subAssetName) ? null : subAssetName);
            }
        }

        return null;
    }

    private static AssetBundle? Open(string path, long offset, long length)
    {
        var registry = OpenBundleRegistry.Current;
        if (!TryReserve(registry, path, offset, out var key, out var name))
        {
            return null;
        }

        try
        {
            return Finish(name, registry, key, BundleFile.Open(path, offset, length));
        }
        catch (Exception ex) when (ex is BundleFormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            registry.Release(key);
            Log.Error($"AssetBundle {name}: cannot open: {ex.Message}");
            return null;
        }
    }

    private static AssetBundleCreateRequest OpenAsync(AssetBundleCreateRequest request, string path, long offset, long length)
    {
        var registry = OpenBundleRegistry.Current;
        if (!TryReserve(registry, path, offset, out var key, out var name))
        {
            request.Complete(null);
            return request;
        }

        Task.Run(() =>
        {
            try
            {
                var file = BundleFile.Open(path, offset, length);
                request.Progress = 0.5f;
                MainThreadQueue.Post(() => request.Complete(Finish(name, registry, key, file)));
            }
            catch (Exception ex) when (ex is BundleFormatException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                registry.Release(key);
                Log.Error($"AssetBundle {name}: cannot open: {ex.Message}");
                MainThreadQueue.Post(() => request.Complete(null));
            }
        });
        return request;
    }

    private static bool TryReserve(OpenBundleRegistry registry, string path, long offset, out string key, out string name)
    {
        name = offset == 0 ? path : $"{path}@{offset}";
        try
        {
            key = OpenBundleRegistry.KeyOf(path, offset);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException)
        {
            key = string.Empty;
            Log.Error($"AssetBundle {name}: cannot open: {ex.Message}");
            return false;
        }

        if (registry.TryReserve(key))
        {
            return true;
        }

        Log.Error($"AssetBundle {name}: already open; a bundle file is opened once until it is unloaded");
        return false;
    }

    private static AssetBundle Finish(string name, OpenBundleRegistry registry, string key, BundleFile file)
    {
        var bundle = new AssetBundle(name, registry, key, file);
        registry.Complete(key, bundle);
        bundle.RegisterScenes();
        return bundle;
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

    /// <summary>Makes every scene of the bundle loadable by its name through the scene manager.</summary>
    private void RegisterScenes()
    {
        foreach (var entry in SceneEntries())
        {
            Action<Scene> build = _ => BuildScene(entry);
            SceneManager.Register(entry.Name, build);
            m_scenes.Add((entry.Name, build));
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

        // A scene is read again each time it opens and its objects belong to the scene, so its payload is only
        // charged while it is built.
        if (!context.TryTakeDecodeBudget(entry.Payload.RawLength))
        {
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
        finally
        {
            DecodeBudget.GiveBack(entry.Payload.RawLength);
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

    /// <summary>The entries of the scene table that really are scenes; corrupt ones are logged and left out.</summary>
    private List<BundleEntry> SceneEntries()
    {
        var scenes = new List<BundleEntry>();
        if (!IsOpen)
        {
            return scenes;
        }

        try
        {
            foreach (var entry in m_file.Index.SceneEntries())
            {
                if (entry.TypeName == BundleFormat.SceneType)
                {
                    scenes.Add(entry);
                }
                else
                {
                    Log.Error($"AssetBundle {Name}: scene table names {entry.Path}, which is a {entry.TypeName}; left out");
                }
            }
        }
        catch (BundleFormatException ex)
        {
            Log.Error($"AssetBundle {Name}: a scene entry is corrupt: {ex.Message}");
        }

        return scenes;
    }

    private LoadedEntry? Find(string path)
    {
        var entry = FindEntry(path);
        if (entry == null)
        {
            return null;
        }

        // Sized for the index on first use (up to a bound), so loading many assets does not keep regrowing it.
        m_loaded ??= new Dictionary<BundleEntry, LoadedEntry>(System.Math.Min(m_file.Index.Count, 1024), ReferenceEqualityComparer.Instance);
        if (!m_loaded.TryGetValue(entry, out var loaded))
        {
            loaded = new LoadedEntry(entry);
            m_loaded.Add(entry, loaded);
        }

        return loaded;
    }

    /// <summary>
    /// Without a sub-asset name: the main asset when it is a <paramref name="type"/>, else the first such sub-asset.
    /// With one: the sub-asset of exactly that name and type.
    /// </summary>
    private object? Pick(LoadedEntry loaded, Type type, string? subAssetName)
    {
        for (var slot = subAssetName == null ? 0 : 1; slot < loaded.SlotCount; slot++)
        {
            if ((subAssetName == null || loaded.NameOf(slot) == subAssetName) && MayProduce(loaded.TypeNameOf(slot), type)
                && LoadSlot(loaded, slot) is { } asset && type.IsInstanceOfType(asset))
            {
                return asset;
            }
        }

        return null;
    }

    private IEnumerable<(int Slot, object Asset)> AllOf(LoadedEntry loaded, Type type)
    {
        for (var slot = 0; slot < loaded.SlotCount; slot++)
        {
            if (MayProduce(loaded.TypeNameOf(slot), type) && LoadSlot(loaded, slot) is { } asset && type.IsInstanceOfType(asset))
            {
                yield return (slot, asset);
            }
        }
    }

    /// <summary>The slot's object, decoded when it was never loaded or was reclaimed; null when it fails.</summary>
    private object? LoadSlot(LoadedEntry loaded, int slot)
    {
        if (loaded.ObjectAt(slot) is { } live)
        {
            return live;
        }

        // A sub-asset is made from its main asset, which is kept alive here until the sub-asset is done.
        var main = slot > 0 ? LoadSlot(loaded, 0) : null;
        if ((slot > 0 && main == null) || loaded.IsTried(slot))
        {
            return null;
        }

        DecodeBudget.GiveBack(loaded.ForgetReclaimed(slot));
        var context = ContextOf(loaded, slot, main);
        if (s_loadNesting >= MaxLoadNesting)
        {
            // Left untried, so the asset still loads when it is asked for itself.
            context.Fail($"asset references nest more than {MaxLoadNesting} deep; this reference is left empty");
            return null;
        }

        s_loadNesting++;
        try
        {
            var prepared = Prepare(context, loaded.PayloadOf(slot));
            return Complete(loaded, slot, context, context, prepared);
        }
        finally
        {
            s_loadNesting--;
        }
    }

    private AssetDecodeContext ContextOf(LoadedEntry loaded, int slot, object? main) =>
        new(this, loaded.Entry.Path, loaded.NameOf(slot), loaded.TypeNameOf(slot), slot == 0 ? null : main);

    /// <summary>Reads and prepares one payload; thread-free, so asynchronous loads run it on a worker.</summary>
    private object? Prepare(AssetDecodeContext context, BundlePayload payload)
    {
        var decoder = AssetDecoders.Find(context.TypeName);
        if (decoder == null)
        {
            context.Fail("unknown asset type");
            return null;
        }

        if (!context.TryTakeDecodeBudget(payload.RawLength))
        {
            return null;
        }

        try
        {
            return decoder.Prepare(context, m_file.ReadPayload(payload));
        }
        catch (Exception) when (!IsOpen)
        {
            // The bundle was unloaded while a worker was still reading; the load ends with nothing, quietly.
            return null;
        }
        catch (Exception ex)
        {
            // Decoders see untrusted bytes; whatever they throw is reported as a bad asset, never passed on.
            context.Fail($"{ex.GetType().Name}: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Main-thread end of a decode: builds the object in <paramref name="context"/> and records it in its slot with
    /// the budget taken while preparing and completing it. Null when it failed.
    /// </summary>
    private object? Complete(LoadedEntry loaded, int slot, AssetDecodeContext preparedIn, AssetDecodeContext context, object? prepared)
    {
        object? asset = null;
        if (prepared != null && AssetDecoders.Find(context.TypeName) is { } decoder)
        {
            try
            {
                asset = decoder.Complete(context, prepared);
            }
            catch (Exception ex)
            {
                context.Fail($"{ex.GetType().Name}: {ex.Message}");
            }
            finally
            {
                (prepared as IDisposable)?.Dispose();
            }
        }

        loaded.Store(slot, asset, preparedIn.DecodeBudgetTaken + (ReferenceEquals(preparedIn, context) ? 0 : context.DecodeBudgetTaken));
        return asset;
    }

    private AssetBundleRequest StartLoad(string path, Type type, bool withSubAssets)
    {
        var request = new AssetBundleRequest();
        var loaded = Find(path);
        if (loaded == null)
        {
            request.Complete(null, [], []);
            return request;
        }

        // The main asset always (sub-assets are made from it), sub-assets when asked for or when only they can fit.
        // A live main asset is held here until its sub-assets are done.
        var main = loaded.ObjectAt(0);
        var wanted = new List<int>();
        if (!loaded.IsTried(0))
        {
            wanted.Add(0);
        }

        var needSubAssets = withSubAssets || !MayProduce(loaded.TypeNameOf(0), type);
        for (var slot = 1; slot < loaded.SlotCount && needSubAssets; slot++)
        {
            if (!loaded.IsTried(slot) && MayProduce(loaded.TypeNameOf(slot), type))
            {
                wanted.Add(slot);
            }
        }

        var slots = wanted.ToArray();
        if (slots.Length == 0)
        {
            FinishLoad(request, loaded, type, withSubAssets);
            return request;
        }

        foreach (var slot in slots)
        {
            DecodeBudget.GiveBack(loaded.ForgetReclaimed(slot));
        }

        var contexts = slots.Select(s => ContextOf(loaded, s, main)).ToArray();
        var payloads = slots.Select(loaded.PayloadOf).ToArray();
        Task.Run(() =>
        {
            var prepared = new object?[slots.Length];
            for (var i = 0; i < slots.Length; i++)
            {
                prepared[i] = Prepare(contexts[i], payloads[i]);
                request.Progress = 0.9f * (i + 1) / slots.Length;
            }

            MainThreadQueue.Post(() =>
            {
                // What completes is held strongly until the request has it; the bundle itself holds it weakly.
                var made = new object?[slots.Length];
                for (var i = 0; i < slots.Length; i++)
                {
                    if (IsOpen && !loaded.IsTried(slots[i]))
                    {
                        // Sub-assets see their main asset, finished just before them.
                        var context = slots[i] == 0 ? contexts[i] : ContextOf(loaded, slots[i], main ??= loaded.ObjectAt(0));
                        made[i] = Complete(loaded, slots[i], contexts[i], context, prepared[i]);
                        if (slots[i] == 0)
                        {
                            main = made[i];
                        }
                    }
                    else
                    {
                        // Not kept (another load of the same asset finished first, or the bundle is gone): its share
                        // of the budget goes back too, or asking for one asset from many places at once would use
                        // the budget up.
                        (prepared[i] as IDisposable)?.Dispose();
                        DecodeBudget.GiveBack(contexts[i].DecodeBudgetTaken);
                    }
                }

                FinishLoad(request, loaded, type, withSubAssets);
                GC.KeepAlive(made);
                GC.KeepAlive(main);
            });
        });
        return request;
    }

    private void FinishLoad(AssetBundleRequest request, LoadedEntry loaded, Type type, bool withSubAssets)
    {
        if (!IsOpen)
        {
            request.Complete(null, [], []);
            return;
        }

        var all = withSubAssets ? AllOf(loaded, type).ToArray() : [];
        request.Complete(Pick(loaded, type, subAssetName: null), [.. all.Select(s => s.Asset)], [.. all.Select(s => loaded.NameOf(s.Slot))]);
    }
}
