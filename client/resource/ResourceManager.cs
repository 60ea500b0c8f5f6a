using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Native;
using QK.Resource;

namespace Base;

/// <summary>
/// The owner of the resource catalogue in its engine: finds the built-in resource root, brings the working catalogue
/// in the data folder up to date with the installed client, looks resources up (with language mapping), says where a
/// package file lies and whether it can be loaded now, keeps the bundle holders, reacts to scene unloads, resets
/// itself for a relaunch and dumps its holders. Its bundles are unloaded when its engine goes. Main thread only.
/// </summary>
public sealed class ResourceManager : Singleton<ResourceManager>, IDisposable
{
    public const int k_bundleUnloadingDelay = 1;
    public const string k_editorAddressableRootPath = ResourcePackage.AddressableRoot;
    public const string k_resourceListFilename = ResourceFileNames.Catalogue;
    public const string k_packagePathsFilename = ResourceFileNames.PackagePaths;
    public const string k_optionalPathsFilename = ResourceFileNames.OptionalPaths;
    public const string k_packageExtension = PackageFileNames.DefaultSuffix;

    /// <summary>The version of the native code, compared with the stored "CLIENT_CODE_VERSION".</summary>
    public const float CodeVersion = 2.4f;

    public const bool SUPPORT_MULTI_LANGUAGE = true;

    public const string RepairKey = "FIX_GAME_CLIENT";
    public const string CodeVersionKey = "CLIENT_CODE_VERSION";
    public const string NativeVersionKey = "NATIVE_VERSION_CODE";
    public const string OptionalStateKey = "RESOURCE_OPTIONAL_STATE";

    /// <summary>
    /// The deepest chain of dependencies followed. Catalogues are downloaded; a chain of thousands of packages would
    /// otherwise exhaust the stack of the walks that follow it.
    /// </summary>
    internal const int MaxDependencyDepth = 64;

    private const string DefaultStreamingRoot = "/GameResource/";
    private const float VersionTolerance = 0.01f;

    private readonly LanguageMapping m_language = new();
    private readonly PackageLocations m_locations = new();
    private readonly SceneReferences m_sceneReferences = new();
    private readonly AndroidPackagePathProvider m_packagePathProvider;
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private Dictionary<string, SingleResource> _resourceNames = NewNameTable();

    // Names as callers asked for them, found in the name table: callers ask the same names again and again, and an
    // exact comparison is a third of the cost of one that ignores letter case. Bounded, and emptied with the table.
    private readonly Dictionary<string, SingleResource> m_askedNames = new(StringComparer.Ordinal);
    private ResourcePackageContainer? m_resourceContainer;
    private ResourcePackageContainer? m_streamingResourceContainer;
    private Dictionary<string, string>? _streamingResourcePaths;
    private readonly string m_streamingRootPath;
    private readonly string m_dataPath;
    private readonly string m_streamingPath;
    private BundleAsyncLoading? m_asyncLoading;
    private string m_resourceUrl = string.Empty;
    private string m_resourceUrl2 = string.Empty;
    private bool m_isLuaDebug;
    private bool m_isTestPatch;
    private bool m_suppressSynchronConflict;
    private bool _isFixGameClient;
#pragma warning restore IDE1006

    public ResourceManager()
    {
        SceneManager.SceneLoaded += OnSceneLoaded;
        SceneManager.SceneUnloaded += OnSceneUnloaded;
        m_packagePathProvider = new AndroidPackagePathProvider(() => m_resourceContainer);
        m_streamingRootPath = ReadStreamingRoot();
        m_dataPath = AppPaths.WritableFolder + "/files/";
        m_streamingPath = m_streamingRootPath[1..];
        Debugger.Log("dataPath : " + m_dataPath, true);
        Debugger.Log("streamingPath : " + m_streamingPath, true);
        Debugger.Log("obbPath : " + ObbPath.GetMainObbPath(), true);
    }

    /// <summary>The folder of built-in content inside the app's streaming assets, from "root.txt"; "/GameResource/" by default.</summary>
    public static string StreamingRootPath => Instance.m_streamingRootPath;

    /// <summary>The data folder: the writable folder + "/files/".</summary>
    public static string DataPath => Instance.m_dataPath;

    /// <summary>The streaming root without its leading "/": the prefix of every built-in file name.</summary>
    public static string StreamingPath => Instance.m_streamingPath;

    /// <summary>The content server's base address, set by the self-update.</summary>
    public static string ResourceUrl
    {
        get => Instance.m_resourceUrl;
        set => Instance.m_resourceUrl = value ?? string.Empty;
    }

    /// <summary>The content server's mirror address, set by the self-update.</summary>
    public static string ResourceUrl2
    {
        get => Instance.m_resourceUrl2;
        set => Instance.m_resourceUrl2 = value ?? string.Empty;
    }

    /// <summary>A flag only Lua reads and writes.</summary>
    public static bool IsLuaDebug
    {
        get => Instance.m_isLuaDebug;
        set => Instance.m_isLuaDebug = value;
    }

    /// <summary>A flag only Lua reads and writes.</summary>
    public static bool IsTestPatch
    {
        get => Instance.m_isTestPatch;
        set => Instance.m_isTestPatch = value;
    }

    /// <summary>When set, refused synchronous loads that collide with asynchronous ones are warnings instead of errors.</summary>
    public static bool suppressSynchronConflict
    {
        get => Instance.m_suppressSynchronConflict;
        set => Instance.m_suppressSynchronConflict = value;
    }

    /// <summary>The current language; setting one the catalogue does not list gives the base language, with a warning.</summary>
    public static string? Language
    {
        get => Instance.m_language.Language;
        set => Instance.m_language.SetLanguage(value, Instance.m_resourceContainer);
    }

    /// <summary>The first language of the working catalogue, or "".</summary>
    public static string LanguageBase => LanguageMapping.BaseOf(Instance.m_resourceContainer);

    /// <summary>The bit of the current language; 1 is the base language.</summary>
    public static uint s_l10nBit => Instance.m_language.Bit;

    public ResourcePackageContainer? resourceContainer => m_resourceContainer;

    /// <summary>The built-in catalogue's packages by key, or null before it was read.</summary>
    public Dictionary<string, ResourcePackage>? StreamingResourceList => m_streamingResourceContainer?.dict;

    /// <summary>The built-in "paths.ab": package key → file name under the streaming root, or null.</summary>
    public Dictionary<string, string>? StreamingResourcePaths => _streamingResourcePaths;

    public PackagePathProvider packagePathProvider => m_packagePathProvider;

    /// <summary>True when the last <see cref="Init"/> repaired the resource files.</summary>
    public bool isFixGameClient => _isFixGameClient;

    /// <summary>Has no effect beyond making the load runner.</summary>
    public bool logEnabled
    {
        set
        {
            if (ResourceRunner.Instance is { } runner)
            {
                runner.logEnabled = value;
            }
        }
    }

    /// <summary>Has no effect beyond making the load runner.</summary>
    public bool novice
    {
        set
        {
            if (ResourceRunner.Instance is { } runner)
            {
                runner.isNovice = value;
            }
        }
    }

    internal BundleHolders Holders { get; } = new();

    /// <summary>The urgent fetches loads started, by download path, so a load that finds the path being fetched ends as that fetch did.</summary>
    internal Dictionary<string, ResourceUrgentDownloadTask> UrgentFetches { get; } = new(StringComparer.Ordinal);

    internal BundleAsyncLoading AsyncLoading => m_asyncLoading ??= new BundleAsyncLoading(this);

    /// <summary>
    /// Prepares both catalogues: reads the built-in one, brings the working one up to date with the installed client
    /// (a repair or a new client copies the built-in catalogue and drops the saved path tables) and reads it. False,
    /// logged, when there is no usable catalogue; nothing escapes.
    /// </summary>
    public bool Init()
    {
        try
        {
            LoadStreamingResourceList();
            if (m_streamingResourceContainer == null)
            {
                return false;
            }

            _streamingResourcePaths = HasStreamingFile(ResourceFileNames.StreamingPaths, null) && GetStreamingFile(ResourceFileNames.StreamingPaths) is { } paths
                ? ResourcePackage.LoadStringMap(paths)
                : null;
            _isFixGameClient = StoredSettings.GetInt(RepairKey, 0) == 1;
            if (_isFixGameClient)
            {
                Debugger.LogError("Run to fix game client!!");

                // Bundles an earlier attempt loaded from the content set aside go too, so none of it is handed out again.
                ClearLoadedAssetBundles();
                CopyStreamingFile(ResourceFileNames.Catalogue, m_dataPath + ResourceFileNames.Catalogue);
                DeletePathFile();
            }
            else
            {
                PrepareForThisClient();
            }

            LoadResourceList();
            return m_resourceContainer != null;
        }
        catch (Exception ex)
        {
            Debugger.LogError("ResourceManager.Init failed: " + ex.Message);
            Debugger.LogException(ex);
            return false;
        }
    }

    /// <summary>The engine goes: every bundle is unloaded and the path writer stops.</summary>
    public void Dispose()
    {
        ClearLoadedAssetBundles();
        m_packagePathProvider.Tini();
    }

    /// <summary>Reads the built-in catalogue; a missing or damaged one leaves none, logged.</summary>
    public void LoadStreamingResourceList()
    {
        m_streamingResourceContainer = null;
        try
        {
            if (GetStreamingFile(ResourceFileNames.Catalogue) is { } stream)
            {
                m_streamingResourceContainer = ResourcePackageContainer.LoadResourcePackages(stream, null);
            }
        }
        catch (InvalidDataException ex)
        {
            Debugger.LogError("built-in " + ResourceFileNames.Catalogue + ": " + ex.Message);
        }

        if (m_streamingResourceContainer == null)
        {
            Debugger.LogError("StreamingResourceList load fail!!!");
            return;
        }

        Debugger.Log("Streaming Resource count : " + m_streamingResourceContainer.Count, true);
    }

    /// <summary>
    /// Reads the working catalogue and its name table, which replace the old ones only once read whole; a missing,
    /// empty or damaged one is replaced by the built-in one first. Then (re)initialises the path provider.
    /// </summary>
    public void LoadResourceList()
    {
        var path = m_dataPath + ResourceFileNames.Catalogue;
        var names = NewNameTable();
        var container = ReadCatalogue(path, names);
        if (container == null || container.Count == 0)
        {
            CopyStreamingFile(ResourceFileNames.Catalogue, path);
            container = ReadCatalogue(path, names);
        }

        m_resourceContainer = container;
        _resourceNames = container != null ? names : NewNameTable();
        m_askedNames.Clear();
        if (container != null)
        {
            Debugger.Log("Resource count : " + container.Count, true);
        }
        else
        {
            Debugger.LogError("ResourceList load fail!!!");
        }

        m_locations.Set(m_dataPath, StreamingAssetLoad.StreamingAssetsPath, ObbPath.GetMainObbPath());
        m_packagePathProvider.Init(m_streamingPath, m_dataPath);
    }

    /// <summary>The record of a name in any letter case, or null.</summary>
    public SingleResource? GetResourceData(string? name)
    {
        if (name == null)
        {
            return null;
        }

        if (m_askedNames.TryGetValue(name, out var record))
        {
            return record;
        }

        if (!_resourceNames.TryGetValue(name, out record))
        {
            return null;
        }

        if (m_askedNames.Count < 2 * _resourceNames.Count)
        {
            m_askedNames[name] = record;
        }

        return record;
    }

    /// <summary>
    /// The record of a name with language mapping: when the current language has a variant of it, the variant's
    /// record, and <paramref name="name"/> becomes the variant's name; otherwise the base record, name unchanged.
    /// </summary>
    public SingleResource? GetResourceData(ref string name)
    {
        var record = GetResourceData(name);
        if (record == null || !m_language.IsMarked(record) || m_resourceContainer == null)
        {
            return record;
        }

        if (m_language.DoL10nMapping(name, record, m_resourceContainer.l10n) is { } mapped && GetResourceData(mapped) is { } localised)
        {
            name = mapped;
            return localised;
        }

        return record;
    }

    /// <summary>
    /// The file of a raw-file resource's package: its path (<paramref name="isStreaming"/> when built in), "" for an
    /// optional package not downloaded yet, or null. While the self-update downloads, a missing Normal or Vital package
    /// is fetched at once, blocking; a fetch that fails gives null.
    /// </summary>
    public string? GetUnpackageResPath(ref string name, out bool isStreaming)
    {
        isStreaming = false;
        if (GetResourceData(ref name)?.Package is not { } package)
        {
            return null;
        }

        var path = m_packagePathProvider.GetPackagePath(package);
        if (path != null)
        {
            if (path.Length > 0 && !m_locations.IsOpenable(path, package.Key))
            {
                return null;
            }

            isStreaming = path == m_packagePathProvider.GetBuiltinPackagePath(package);
            return path;
        }

        return SelfUpdateManager.IsDownloading && IsUrgentlyFetchable(package) ? UrgentPackageFetch.Blocking(package, "GetUnpackageResPath") : null;
    }

    /// <summary>True when the package and every package it depends on can be loaded now.</summary>
    public bool IsResourceAvailable(ResourcePackage? package)
    {
        if (package == null || m_resourceContainer == null)
        {
            return false;
        }

        var seen = new HashSet<ResourcePackage>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<(ResourcePackage Package, int Depth)>();
        pending.Push((package, 0));
        while (pending.TryPop(out var next))
        {
            if (!seen.Add(next.Package))
            {
                continue;
            }

            if (next.Depth > MaxDependencyDepth || !HasUsablePath(next.Package))
            {
                return false;
            }

            foreach (var dependency in Dependencies(next.Package))
            {
                pending.Push((dependency, next.Depth + 1));
            }
        }

        return true;
    }

    /// <summary>Appends the optional packages that <paramref name="package"/> still lacks, depth first, each before its dependencies.</summary>
    public void GetOptionalDownloadingList(ResourcePackage? package, List<ResourcePackage>? list)
    {
        if (package == null || list == null || !package.IsOptional)
        {
            return;
        }

        var seen = new HashSet<ResourcePackage>(ReferenceEqualityComparer.Instance);
        AppendOptional(package, list, seen, 0);
    }

    /// <summary>Records each downloaded optional package whose file arrived; the others are logged.</summary>
    public void OnOptionalDownloadingFinished(List<ResourcePackage> list)
    {
        foreach (var package in list)
        {
            var path = m_packagePathProvider.ComposeDownloadPackagePath(package);
            if (path != null && File.Exists(path))
            {
                m_packagePathProvider.SetPackagePath(package.Key, path);
                m_packagePathProvider.UpdateOptionalPackage(package);
            }
            else
            {
                Debugger.LogError("Failed to download optional file: " + package.Key + " " + path);
            }
        }
    }

    /// <summary>Writes "Bundle_Dump_&lt;device&gt;_&lt;time&gt;.txt": per holder, in key order, key, package references and live assets.</summary>
    public void Dump(string? directory) => HolderDump.Write(Holders, directory, DateTime.Now);

    /// <summary>
    /// Starts the engine's unload of unused assets, unloads every bundle holder nothing refers to, and collects.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        AssetMemory.UnloadUnusedAssets();
        Instance.Holders.RemoveUnused();
        GC.Collect();
    }

    /// <summary>
    /// The reset for a relaunch, a per-frame routine: stops downloads and the self-update, runs the load runner's reset
    /// to its end and unloads every bundle. The catalogues stay.
    /// </summary>
    public static IEnumerator ResetCoroutine()
    {
        DownloadManager.Instance.StopAll();
        SelfUpdateManager.Instance.Stop();
        if (ResourceRunner.Instance is { IsAlive: true } runner)
        {
            var reset = runner.ResetCoroutine();
            while (reset.MoveNext())
            {
                yield return reset.Current;
            }
        }

        Instance.ClearLoadedAssetBundles();
    }

    /// <summary>
    /// A file under the streaming root, from the expansion file when it has it, else from the app package; null when
    /// neither has it, or the name would leave the root.
    /// </summary>
    public static Stream? GetStreamingFile(string file)
    {
        if (!ResourcePaths.IsSafe(file))
        {
            Debugger.LogError("GetStreamingFile: refused " + file + ", which would leave the streaming root");
            return null;
        }

        var name = StreamingPath + file;
        return ObbAssetLoad.ExistsFile(name) ? ObbAssetLoad.GetFile(name) : StreamingAssetLoad.GetFile(name);
    }

    /// <summary>True when the streaming root holds the file (by its "paths.ab" name when <paramref name="key"/> is listed there).</summary>
    public static bool HasStreamingFile(string file, string? key)
    {
        if (!string.IsNullOrEmpty(key) && Instance._streamingResourcePaths?.GetValueOrDefault(key) is { } mapped)
        {
            file = mapped;
        }

        if (!ResourcePaths.IsSafe(file))
        {
            return false;
        }

        var name = StreamingPath + file;
        return ObbAssetLoad.ExistsFile(name) || StreamingAssetLoad.ExistsFile(name);
    }

    /// <summary>Adds optional level <paramref name="level"/> (1 … 27) to the stored set of levels fetched with updates.</summary>
    public static void SetOptionalResourseLevel(int level) =>
        StoredSettings.SetInt(OptionalStateKey, StoredSettings.GetInt(OptionalStateKey, 0) | (int)(1u << ((level - 1) & 31)));

    /// <summary>True when the package is needed for every language or for the current one.</summary>
    public static bool IsResourcePackageNecessary(ResourcePackage package) => package.l10nMask == 0 || (package.l10nMask & s_l10nBit) != 0;

    /// <summary>Resource tags name the phase loads belong to; they change nothing.</summary>
    public static void PushTag(string tag) => ResourceRunner.Instance?.PushTag(tag);

    public static void PopTag() => ResourceRunner.Instance?.PopTag();

    /// <summary>
    /// Loads a package's bundle and, first, every bundle it depends on, depth first; null, logged, when it or one of its
    /// dependencies fails or is being loaded asynchronously.
    /// </summary>
    public RuntimeAssetBundleHolder? LoadAssetBundle(ResourcePackage? package) => package == null ? null : LoadAssetBundle(package, 0);

    /// <summary>The engine's synchronous bundle load from a file; null, logged, when it fails.</summary>
    public static AssetBundle? LoadAssetBundleFile(string path)
    {
        try
        {
            return AssetBundle.LoadFromFile(path);
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
            return null;
        }
    }

    public RuntimeAssetBundleHolder AllocHolder(string key) => Holders.Alloc(key);

    public void FreeHolder(string key)
    {
        if (Holders.Get(key) is { } holder)
        {
            Holders.Free(holder);
        }
    }

    public void StartTicking(RuntimeAssetBundleHolder holder) => Holders.StartTicking(holder);

    public void StopTicking(RuntimeAssetBundleHolder holder) => Holders.StopTicking(holder);

    /// <summary>The unloading tick, run once per frame by the load runner.</summary>
    public void UnloadingRoutine() => Holders.UnloadingTick();

    /// <summary>Unloads the holder when nothing refers to it, releasing its dependencies in turn.</summary>
    public void TryUnloadBundle(RuntimeAssetBundleHolder? holder) => Holders.TryUnload(holder);

    /// <summary>Gives back one handout of <paramref name="asset"/> from the package's bundle and unloads it when nothing else refers to it.</summary>
    public void Release(ResourcePackage package, object? asset)
    {
        if (Holders.Get(package) is { } holder)
        {
            holder.RemoveResourceReference(asset);
            Holders.TryUnload(holder);
        }
    }

    /// <summary>Gives back one package reference and unloads the package's holder when nothing else refers to it.</summary>
    public void DecPackageReference(ResourcePackage package)
    {
        if (Holders.Get(package) is { } holder)
        {
            holder.DecPackageReference();
            Holders.TryUnload(holder);
        }
    }

    /// <summary>Gives back the package references the package's holder took on its dependencies, which may then unload.</summary>
    public void OnResourcePackageUnload(ResourcePackage package)
    {
        if (Holders.Get(package) is { } holder)
        {
            Holders.ReleaseDependencies(holder);
        }
    }

    public void RemoveUnusedAssetBundles() => Holders.RemoveUnused();

    /// <summary>Unloads every bundle and frees every holder.</summary>
    public void ClearLoadedAssetBundles()
    {
        Holders.Clear();
        m_sceneReferences.Clear();
    }

    /// <summary>Puts the package's holder into Downloading, or ends its download.</summary>
    public void MarkDownloadingBundle(ResourcePackage package, bool downloading)
    {
        if (downloading)
        {
            Holders.GetOrAlloc(package).Enter(RuntimeAssetBundleStatus.Downloading);
        }
        else
        {
            Holders.Get(package)?.Exit();
        }
    }

    /// <summary>Starts loading a package's bundle and its dependencies without blocking; the loader's routine runs already.</summary>
    public AssetBundleAsyncLoader LoadAssetBundleAsync(ResourcePackage? package) => AsyncLoading.Load(package);

    /// <summary>Returns a loader to the pool; null is ignored.</summary>
    public void FreeLoader(AssetBundleAsyncLoader? loader) => AsyncLoading.Free(loader);

    /// <summary>
    /// The optional-download check of a load: waits while the package's holder downloads, then reports the optional
    /// packages still to fetch (null for none) and the holder.
    /// </summary>
    public IEnumerator DownloadingBundleCoroutine(ResourcePackage package, Action<List<ResourcePackage>?, RuntimeAssetBundleHolder> report) =>
        AsyncLoading.DownloadCheck(package, report);

    /// <summary>The package at each position of the package's dependency list in the working catalogue.</summary>
    internal IEnumerable<ResourcePackage> Dependencies(ResourcePackage package)
    {
        if (package.depends is not { } positions || m_resourceContainer is not { } catalogue)
        {
            yield break;
        }

        foreach (var position in positions)
        {
            if ((uint)position < (uint)catalogue.Count)
            {
                yield return catalogue[position];
            }
        }
    }

    /// <summary>
    /// The path a load opens the package from. The empty path (an optional package not downloaded) and a path that
    /// lies elsewhere than the package places give null, logged; so does no path, unless the self-update can fetch
    /// the package now (<paramref name="fetchable"/>).
    /// </summary>
    internal string? KnownPackagePath(ResourcePackage package, string prefix, out bool fetchable)
    {
        fetchable = false;
        var path = m_packagePathProvider.GetPackagePath(package);
        if (path == null)
        {
            fetchable = SelfUpdateManager.IsDownloading && IsUrgentlyFetchable(package);
            if (!fetchable)
            {
                Debugger.LogError(string.Format(CultureInfo.InvariantCulture, prefix + " : invalid path of {0} {1} {2}",
                    package.Key, package.Type, SelfUpdateManager.IsDownloading));
            }

            return null;
        }

        if (path.Length == 0)
        {
            Debugger.LogError(string.Format(CultureInfo.InvariantCulture, prefix + " : should be an optional package : {0} {1}", package.Key, package.Type));
            return null;
        }

        return m_locations.IsOpenable(path, package.Key) ? path : null;
    }

    /// <summary>Binds a package reference a scene load took to the scene the engine opens next under that name.</summary>
    internal void ExpectSceneReference(string sceneName, RuntimeAssetBundleHolder holder) => m_sceneReferences.Expect(sceneName, holder);

    /// <summary>Gives back a reference a scene load took for a scene that will not open after all.</summary>
    internal void DropExpectedSceneReference(string sceneName)
    {
        if (m_sceneReferences.Unexpect(sceneName) is { } holder)
        {
            ReleaseReference(holder);
        }
    }

    private static bool IsUrgentlyFetchable(ResourcePackage package) => package.Type == ResourceType.Normal || package.IsVital;

    private static Dictionary<string, SingleResource> NewNameTable() => new(StringComparer.OrdinalIgnoreCase);

    private static ResourcePackageContainer? ReadCatalogue(string path, Dictionary<string, SingleResource> names)
    {
        try
        {
            return ResourcePackageContainer.LoadResourcePackages(path, names, editable: false);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Debugger.LogError(ex.Message);
            return null;
        }
    }

    private static string ReadStreamingRoot()
    {
        if (!StreamingAssetLoad.ExistsFile(ResourceFileNames.Root))
        {
            return DefaultStreamingRoot;
        }

        try
        {
            using var stream = StreamingAssetLoad.GetFile(ResourceFileNames.Root);
            if (stream == null)
            {
                return DefaultStreamingRoot;
            }

            using var reader = new StreamReader(stream, Encoding.ASCII);
            var root = reader.ReadToEnd().Trim().Replace('\\', '/');
            root = (root.StartsWith('/') ? root : "/" + root).TrimEnd('/') + "/";
            if (root.Length > 1 && ResourcePaths.IsSafe(root[1..^1]))
            {
                return root;
            }

            Debugger.LogError(ResourceFileNames.Root + " names no usable streaming root: " + root);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            Debugger.LogError(ResourceFileNames.Root + " cannot be read: " + ex.Message);
        }

        return DefaultStreamingRoot;
    }

    private void PrepareForThisClient()
    {
        var versionCode = ObbPath.GetApkVerCode();
        var isNew = Math.Abs(StoredSettings.GetFloat(CodeVersionKey, -1f) - CodeVersion) > VersionTolerance
            || StoredSettings.GetInt(NativeVersionKey, -1) != versionCode;
        Debugger.Log("newVersion : " + isNew, true);
        if (!isNew)
        {
            return;
        }

        ClearLoadedAssetBundles();
        Directory.CreateDirectory(m_dataPath);
        CopyStreamingFile(ResourceFileNames.Catalogue, m_dataPath + ResourceFileNames.Catalogue);
        DeletePathFile();
        StoredSettings.SetFloat(CodeVersionKey, CodeVersion);
        StoredSettings.SetInt(NativeVersionKey, versionCode);
        StoredSettings.Save();
    }

    /// <summary>Copies a built-in file whole over <paramref name="target"/>, which is replaced only once the copy is complete.</summary>
    private static void CopyStreamingFile(string file, string target)
    {
        using var stream = GetStreamingFile(file);
        if (stream == null)
        {
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        AtomicFile.Write(target, writer => stream.CopyTo(writer.BaseStream));
    }

    private void DeletePathFile()
    {
        foreach (var name in new[] { ResourceFileNames.PackagePaths, ResourceFileNames.PackagePathsBackup })
        {
            var path = m_dataPath + name;
            try
            {
                File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debugger.LogError("delete " + path + " failed" + ex);
            }
        }
    }

    private bool HasUsablePath(ResourcePackage package)
    {
        var path = m_packagePathProvider.GetPackagePath(package);
        if (package.IsOptional)
        {
            return !string.IsNullOrEmpty(path);
        }

        return path != null
            || (SelfUpdateManager.IsDownloading
                && SelfUpdateManager.Instance.SafeGetResourcePath(package.Key) is { } recorded
                && recorded == m_packagePathProvider.ComposeDownloadPackagePath(package));
    }

    private void AppendOptional(ResourcePackage package, List<ResourcePackage> list, HashSet<ResourcePackage> seen, int depth)
    {
        if (!package.IsOptional || depth > MaxDependencyDepth || !seen.Add(package))
        {
            return;
        }

        if (m_packagePathProvider.GetPackagePath(package) == string.Empty && !list.Contains(package))
        {
            list.Add(package);
        }

        foreach (var dependency in Dependencies(package))
        {
            AppendOptional(dependency, list, seen, depth + 1);
        }
    }

    private RuntimeAssetBundleHolder? LoadAssetBundle(ResourcePackage package, int depth)
    {
        var holder = Holders.GetOrAlloc(package);
        if (holder.status is RuntimeAssetBundleStatus.Downloading or RuntimeAssetBundleStatus.Loading)
        {
            var refusal = "LoadAssetBundle " + package.Key + " failed! It's async-loading now!";
            if (m_suppressSynchronConflict)
            {
                Debugger.LogWarning(refusal);
            }
            else
            {
                Debugger.LogError(refusal);
            }

            return null;
        }

        if (holder.status == RuntimeAssetBundleStatus.Loaded && holder.bundle != null)
        {
            return holder;
        }

        Holders.StopTicking(holder);
        holder.Enter(RuntimeAssetBundleStatus.Loading);
        var path = KnownPackagePath(package, "LoadAssetBundle", out var fetchable);
        if (fetchable)
        {
            path = UrgentPackageFetch.Blocking(package, "LoadAssetBundle");
        }

        if (path == null || !LoadDependencies(holder, package, depth))
        {
            Fail(holder);
            return null;
        }

        holder.bundle ??= LoadAssetBundleFile(path);
        if (holder.bundle == null)
        {
            Debugger.LogError("LoadAssetBundle : " + package.Key + " failed!");
            Holders.ReleaseDependencies(holder);
            holder.Exit();
            return null;
        }

        holder.Exit();
        return holder;
    }

    /// <summary>Loads every dependency depth first, one reference each; false, logged, when one fails.</summary>
    private bool LoadDependencies(RuntimeAssetBundleHolder holder, ResourcePackage package, int depth)
    {
        foreach (var dependency in Dependencies(package))
        {
            var loaded = depth < MaxDependencyDepth ? LoadAssetBundle(dependency, depth + 1) : null;
            if (loaded == null)
            {
                Debugger.LogError("LoadAssetBundle : " + package.Key + " failed! Its dependency " + dependency.Key + " did not load");
                Holders.ReleaseDependencies(holder);
                return false;
            }

            loaded.IncPackageReference();
            holder.RecordDependency(loaded);
        }

        return true;
    }

    /// <summary>A load that ends without its package: a bundle kept from before is not handed out without its dependencies.</summary>
    private static void Fail(RuntimeAssetBundleHolder holder)
    {
        holder.bundle?.Unload(true);
        holder.bundle = null;
        holder.Exit();
    }

    private void ReleaseReference(RuntimeAssetBundleHolder holder)
    {
        holder.DecPackageReference();
        Holders.TryUnload(holder);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        Debugger.Log("Scene : \"" + scene.Name + "\" loaded!");
        m_sceneReferences.Bind(scene);
    }

    private void OnSceneUnloaded(Scene scene)
    {
        Debugger.Log("Scene : \"" + scene.Name + "\" unloaded!");
        if (m_sceneReferences.Unbind(scene) is { } holder)
        {
            ReleaseReference(holder);
        }

        UnloadUnusedAssets();
    }
}
