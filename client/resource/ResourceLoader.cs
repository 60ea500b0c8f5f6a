using System.Collections;
using Engine.Assets;
using Engine.Core;

namespace Base;

/// <summary>
/// The static loading interface of the client: synchronous loads of an asset or of an instance of a scene object,
/// asynchronous loads with a priority through the load runner, raw files of Unpackage packages as a stream or bytes,
/// optional content after downloading what is missing, and the release of a loaded asset. Names are catalogue names
/// in any letter case; asynchronous loads and <see cref="Unload"/> also take name ":" sub-asset name. Main thread only.
/// </summary>
public static class ResourceLoader
{
    public const string k_syncloadError = "ResourceLoader.Load: failed to load {0}. Look back at the last log。";
    public const string k_syncloadAsycError = "ResourceLoader.Load: failed to load {0}. Don't mix sync-loading and async-loading upon the same resource.";
    public const string k_syncloadUnpackError = "ResourceLoader.LoadAssetBundleSync: failed to load {0}. Can't load unpackage(non-assetbundle) resources. Use Unpackage API instead!";
    public const string k_syncloadOptionalError = "ResourceLoader.LoadAssetBundleSync: failed to load {0}. Can't load optional resources with SyncLoading. Use AsyncLoading API instead!";

    /// <summary>The largest raw file read into memory; its length is checked before anything is allocated.</summary>
    public const long MaxRawFileBytes = 512L << 20;

    public static T? Load<T>(string name)
        where T : class => Load(name, typeof(T)) as T;

    /// <summary>An asset of <paramref name="type"/>, or a new instance when it is the scene-object type; null on failure (logged).</summary>
    public static object? Load(string name, Type type)
    {
        var manager = ResourceManager.Instance;
        var record = manager.GetResourceData(ref name);
        if (record == null)
        {
            return null;
        }

        return type == typeof(SceneObject) ? LoadInstance(manager, name, record) : LoadAssetSync(manager, name, type, record);
    }

    /// <summary>Loads asynchronously at the default priority; without a load runner (quitting) nothing happens.</summary>
    public static void LoadAsync(string key, Type type, Action<object?>? callback) =>
        ResourceRunner.Instance?.LoadResourceAsync(key, type, -1, callback);

    public static void LoadAsyncWithPriority(string key, Type type, int priority, Action<object?>? callback) =>
        ResourceRunner.Instance?.LoadResourceAsync(key, type, priority, callback);

    public static bool IsAsyncLoading() => GetCurrentAsyncCount() > 0;

    public static int GetCurrentAsyncCount() => ResourceRunner.Instance?.currentAsyncLoadingCount ?? 0;

    /// <summary>The raw file of an Unpackage resource for reading, or null; built-in files are read in place from their archive.</summary>
    public static Stream? LoadUnpackageResStream(string name)
    {
        var path = ResourceManager.Instance.GetUnpackageResPath(ref name, out var isStreaming);
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        if (isStreaming)
        {
            return OpenBuiltin(path);
        }

        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("LoadUnpackageResStream: " + path + " cannot be opened: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// The whole raw file of an Unpackage resource, or null. Its length (the file's, else the catalogue's) is checked
    /// against <see cref="MaxRawFileBytes"/> before the buffer is made, and the file is read to its end: a file that
    /// ends early or runs on is refused, logged.
    /// </summary>
    public static byte[]? LoadUnpackageResBuffer(string name)
    {
        var record = ResourceManager.Instance.GetResourceData(name);
        using var stream = LoadUnpackageResStream(name);
        return stream == null ? null : ReadWhole(stream, record?.Package?.Size ?? 0, name);
    }

    /// <summary>Downloads the optional packages the raw file needs, then calls back with its stream; null when there was nothing to download.</summary>
    public static ResourceDownloadTask? LoadOptionalUnpackageResStream(string name, Action<Stream?>? callback) =>
        DownloadOptional(ResourceManager.Instance.GetResourceData(name), () => callback?.Invoke(LoadUnpackageResStream(name)));

    /// <summary>Downloads the optional packages the raw file needs, then calls back with its bytes; null when there was nothing to download.</summary>
    public static ResourceDownloadTask? LoadOptionalUnpackageResBuffer(string name, Action<byte[]?>? callback) =>
        DownloadOptional(ResourceManager.Instance.GetResourceData(name), () => callback?.Invoke(LoadUnpackageResBuffer(name)));

    /// <summary>Downloads the optional packages a resource needs, then calls back; null when there was nothing to download.</summary>
    public static ResourceDownloadTask? DownloadOptionalRes(string name, Action? callback) =>
        DownloadOptional(ResourceManager.Instance.GetResourceData(ref name), () => callback?.Invoke());

    /// <summary>Gives back one handout of <paramref name="asset"/> from the package of the key's name.</summary>
    public static void Unload(string key, object? asset)
    {
        InterpretAssetKey(key, out var name, out _);
        if (ResourceManager.Instance.GetResourceData(name)?.Package is { } package)
        {
            ResourceManager.Instance.Release(package, asset);
        }
    }

    /// <summary>Splits a key at its first ":" into the name and the sub-asset name (null without ":").</summary>
    public static void InterpretAssetKey(string key, out string name, out string? subAssetName)
    {
        var colon = key.IndexOf(':');
        if (colon < 0)
        {
            name = key;
            subAssetName = null;
        }
        else
        {
            name = key[..colon];
            subAssetName = key[(colon + 1)..];
        }
    }

    /// <summary>The request's main asset, or with a sub-asset name the first of its assets of that exact name and type.</summary>
    public static object? GetAssetFromBundleRequest(AssetBundleRequest request, string? subAssetName, Type type) =>
        subAssetName == null ? request.Asset : request.FindAsset(subAssetName, type);

    /// <summary>
    /// Loads one asset asynchronously: the package's bundle and its dependencies first, then the asset from the
    /// bundle; calls <paramref name="callback"/> once with it, or null.
    /// </summary>
    public static IEnumerator ResourceAsyncLoadingCoroutine(SingleResource record, string? subAssetName, Type type, Action<object?>? callback)
    {
        var manager = ResourceManager.Instance;
        var holder = manager.AsyncLoading.TakeLoaded(record.Package);
        if (holder == null)
        {
            var loader = manager.LoadAssetBundleAsync(record.Package);
            while (!loader.IsDone)
            {
                yield return loader.coroutine;
            }

            holder = loader.bundleHolder;
            manager.FreeLoader(loader);
        }

        object? result = null;
        if (holder != null)
        {
            holder.Exit();
            if (holder.bundle is not { } bundle)
            {
                Debugger.LogError("ResourceAsyncLoadingCoroutine: holder without bundle");
            }
            else
            {
                holder.MarkAssetLoading();
                var request = subAssetName == null
                    ? bundle.LoadAssetAsync(record.Path, type)
                    : bundle.LoadAssetWithSubAssetsAsync(record.Path, type);
                try
                {
                    yield return request;
                }
                finally
                {
                    holder.UnmarkAssetLoading();
                }

                if (!holder.Detached)
                {
                    result = GetAssetFromBundleRequest(request, subAssetName, type);
                    holder.AddResourceReference(result);
                    if (result == null)
                    {
                        manager.TryUnloadBundle(holder);
                    }
                }
            }
        }

        ResourceRunner.SafeCallback(callback, result);
    }

    private static object? LoadAssetSync(ResourceManager manager, string name, Type type, SingleResource record)
    {
        var holder = LoadAssetBundleSync(manager, name, record);
        if (holder?.bundle == null)
        {
            return null;
        }

        var asset = holder.bundle.LoadAsset(record.Path, type);
        holder.AddResourceReference(asset);
        if (asset == null)
        {
            manager.TryUnloadBundle(holder);
        }

        return asset;
    }

    private static RuntimeAssetBundleHolder? LoadAssetBundleSync(ResourceManager manager, string name, SingleResource record)
    {
        if (record.Package is not { } package)
        {
            return null;
        }

        if (package.IsUnpackage)
        {
            Debugger.LogError(string.Format(k_syncloadUnpackError, name));
            return null;
        }

        if (package.IsOptional)
        {
            Debugger.LogError(string.Format(k_syncloadOptionalError, name));
            return null;
        }

        var holder = manager.LoadAssetBundle(package);
        if (holder == null)
        {
            Debugger.LogError(string.Format(k_syncloadError, name));
        }

        return holder;
    }

    private static SceneObject? LoadInstance(ResourceManager manager, string name, SingleResource record)
    {
        if (ResourceRunner.Instance is not { } runner)
        {
            return null;
        }

        var key = ResourceRunner.CacheKey(name, null);
        if (runner.TryInstantiateFromCache(key, out var instance))
        {
            var refusal = string.Format(k_syncloadAsycError, name);
            if (ResourceManager.suppressSynchronConflict)
            {
                Debugger.LogWarning(refusal);
            }
            else
            {
                Debugger.LogError(refusal);
            }

            return null;
        }

        if (instance != null)
        {
            return instance;
        }

        var asset = LoadAssetSync(manager, name, typeof(SceneObject), record);
        var made = runner.InstantiateSync(key, asset as SceneObject);
        if (made == null && asset != null)
        {
            manager.Release(record.Package!, asset);
        }

        return made;
    }

    private static ResourceDownloadTask? DownloadOptional(SingleResource? record, Action finished)
    {
        var list = new List<ResourcePackage>();
        if (record?.Package is { } package)
        {
            ResourceManager.Instance.GetOptionalDownloadingList(package, list);
        }

        if (list.Count == 0)
        {
            finished();
            return null;
        }

        var task = new ResourceDownloadTask(list, () =>
        {
            ResourceManager.Instance.OnOptionalDownloadingFinished(list);
            finished();
        }, null, null);
        DownloadManager.Instance.StartDownloadTask(task, DownloadPriority.Normal, superSolo: true);
        return task;
    }

    /// <summary>A built-in raw file by its path in the app package or the expansion file, read in place.</summary>
    private static Stream? OpenBuiltin(string path)
    {
        var appPackage = StreamingAssetLoad.StreamingAssetsPath + "/";
        if (path.StartsWith(appPackage, StringComparison.Ordinal))
        {
            return StreamingAssetLoad.GetFile(path[appPackage.Length..]);
        }

        var expansion = ObbPath.GetMainObbPath() + "!/";
        return path.StartsWith(expansion, StringComparison.Ordinal) ? ObbAssetLoad.GetFile(path[expansion.Length..]) : null;
    }

    private static byte[]? ReadWhole(Stream stream, long catalogueLength, string name)
    {
        long length;
        try
        {
            length = stream.Length;
        }
        catch (NotSupportedException)
        {
            length = catalogueLength;
        }

        if (length < 0 || length > MaxRawFileBytes)
        {
            Debugger.LogError("LoadUnpackageResBuffer: " + name + " is " + length + " bytes, more than the " + MaxRawFileBytes + " a raw file may have");
            return null;
        }

        var bytes = new byte[length];
        try
        {
            var read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            if (read == bytes.Length && stream.ReadByte() < 0)
            {
                return bytes;
            }

            Debugger.LogError("LoadUnpackageResBuffer: " + name + " does not have the " + length + " bytes it was said to have");
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            Debugger.LogError("LoadUnpackageResBuffer: " + name + " cannot be read: " + ex.Message);
        }

        return null;
    }
}
