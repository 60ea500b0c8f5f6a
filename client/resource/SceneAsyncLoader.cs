using System.Collections;
using Engine.Core;

namespace Base;

/// <summary>
/// One asynchronous scene load: the scene's missing optional packages are downloaded, its package's bundle loaded,
/// then the engine loads the scene, activating it at once or when the caller allows. Loads run one at a time in
/// their engine; the next starts when the one before has ended, also when that one's routine was stopped, and a
/// held-back scene whose routine stopped is withdrawn, so it cannot hold the engine's later scene loads. Progress
/// never decreases. The routine runs on the game root, or on the load runner while there is no game root.
/// </summary>
public sealed class SceneAsyncLoader
{
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly string _sceneName;
    private readonly bool _additive;
    private readonly bool m_allowSceneActivation;
    private ResourceDownloadTask? _downloader;
    private AssetBundleAsyncLoader? _assetLoader;
    private SceneOperation? _async;
    private float _lastShowProgress;
#pragma warning restore IDE1006

    public SceneAsyncLoader(string name, bool additive)
        : this(name, additive, allowSceneActivation: true)
    {
    }

    public SceneAsyncLoader(string name, bool additive, bool allowSceneActivation)
    {
        _sceneName = name;
        _additive = additive;
        m_allowSceneActivation = allowSceneActivation;
        _lastShowProgress = 0f;
        if (Host() is { } host)
        {
            host.StartRoutine(LoadRoutine());
        }
        else
        {
            Debugger.LogError("SceneAsyncLoader: no component can run the load of " + name + "; the application is quitting");
        }
    }

    /// <summary>True while an asynchronous scene load runs in this engine.</summary>
    public static bool sIsLoading
    {
        get => Here.Loading;
        private set => Here.Loading = value;
    }

    /// <summary>From 0 to 1, never less than before.</summary>
    public float Progress
    {
        get
        {
            var now = Math.Max(CurrentProgress(), _lastShowProgress);
            _lastShowProgress = now;
            return now;
        }
    }

    /// <summary>The scene load has begun and stands at 0.9 or more (where it waits while activation is held back).</summary>
    public bool LoadOver => _async != null && _async.Progress >= 0.9f;

    /// <summary>The scene load has begun and the engine reports it complete.</summary>
    public bool IsDone => _async is { IsDone: true };

    private static State Here => EngineContext.Current.GetOrAdd(static () => new State());

    /// <summary>Lets a held-back scene activate once its load is over; false before that.</summary>
    public bool SceneActive()
    {
        if (!LoadOver)
        {
            return false;
        }

        _async!.AllowSceneActivation = true;
        return true;
    }

    /// <summary>Forgets the load's parts; the load itself goes on.</summary>
    public void Dispose()
    {
        _downloader = null;
        _assetLoader = null;
        _async = null;
    }

    private static Behaviour? Host() =>
        GameClient.Instance is { IsAlive: true } root ? root : ResourceRunner.Instance is { IsAlive: true } runner ? runner : null;

    private float CurrentProgress() => (_assetLoader, _async, _downloader) switch
    {
        ({ }, { } scene, _) => (scene.Progress * 0.6f) + 0.4f,
        ({ } bundle, null, { } download) => (download.Progress * 0.3f) + (bundle.progress * 0.1f),
        ({ } bundle, null, null) => bundle.progress * 0.4f,
        (null, { } scene, _) => scene.Progress,
        _ => 0f,
    };

    private IEnumerator LoadRoutine()
    {
        while (sIsLoading)
        {
            yield return null;
        }

        sIsLoading = true;
        var manager = ResourceManager.Instance;
        var referenced = false;
        SceneOperation? operation = null;
        try
        {
            if (manager.GetResourceData(_sceneName + SceneLoader.SceneSuffix)?.Package is { } package)
            {
                yield return null;
                var missing = new List<ResourcePackage>();
                manager.GetOptionalDownloadingList(package, missing);
                if (missing.Count > 0)
                {
                    var downloading = true;
                    _downloader = new ResourceDownloadTask(missing, () =>
                    {
                        manager.OnOptionalDownloadingFinished(missing);
                        downloading = false;
                    }, null, null);
                    DownloadManager.Instance.StartDownloadTask(_downloader, DownloadPriority.High, superSolo: true);
                    while (downloading)
                    {
                        yield return null;
                    }
                }

                var loader = manager.LoadAssetBundleAsync(package);
                _assetLoader = loader;
                while (!loader.IsDone)
                {
                    yield return loader.coroutine;
                }

                if (loader.bundleHolder is { } holder)
                {
                    holder.IncPackageReference();
                    holder.Exit();
                    manager.ExpectSceneReference(_sceneName, holder);
                    referenced = true;
                }
            }

            yield return null;
            operation = SceneManager.LoadSceneAsync(_sceneName, _additive ? LoadSceneMode.Additive : LoadSceneMode.Single);
            if (operation == null)
            {
                yield break;
            }

            operation.AllowSceneActivation = m_allowSceneActivation;
            _async = operation;
            yield return operation;
            referenced = operation.Scene == null;
        }
        finally
        {
            if (operation is { IsDone: false, AllowSceneActivation: false })
            {
                // Nobody is left to allow it, and the engine's later scene loads would wait behind it.
                SceneManager.AbandonLoad(operation);
                _async = null;
            }

            if (referenced)
            {
                manager.DropExpectedSceneReference(_sceneName);
            }

            sIsLoading = false;
        }
    }

    private sealed class State
    {
        public bool Loading;
    }
}
