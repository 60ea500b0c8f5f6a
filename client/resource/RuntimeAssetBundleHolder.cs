using System.Text;
using Engine.Assets;
using Engine.Core;

namespace Base;

/// <summary>
/// The state of one package file that is being downloaded, loaded, used or unloaded: its bundle, the assets handed
/// out from it, the packages and scenes that refer to it and the loads that hold it. It goes only when nothing refers
/// to it any more, and never back to the pool while a load still holds it. Main thread only.
/// </summary>
public sealed class RuntimeAssetBundleHolder
{
    private readonly BundleHolders m_owner;
    private readonly List<(RuntimeAssetBundleHolder Holder, int Generation)> m_dependencies = [];

    // Every handout of an asset counts, so two owners of one asset keep the bundle until both have released it. They
    // are held weakly: an asset the garbage collector reclaims no longer refers to the bundle.
    private readonly AssetHandouts m_objectReferences = new();
    private int m_packageReferenceCount;
    private short m_assetLoadingCount;
    private short m_generalCounter;
    private int m_holds;

    internal RuntimeAssetBundleHolder(BundleHolders owner) => m_owner = owner;

    /// <summary>The package key.</summary>
    public string key { get; internal set; } = string.Empty;

    /// <summary>The loaded bundle, or null.</summary>
    public AssetBundle? bundle { get; internal set; }

    /// <summary>The holder's place in the list of holders waiting for the unloading tick, or null.</summary>
    public LinkedListNode<RuntimeAssetBundleHolder>? node { get; internal set; }

    public RuntimeAssetBundleStatus status { get; internal set; }

    /// <summary>
    /// By state: Downloading and Loading, the requests watching it; Loaded, the requests that took it and have not yet
    /// called <see cref="Exit"/>; Unloading, the unloading ticks left; Error, the watchers that have not yet seen the error.
    /// </summary>
    public int generalCounter => m_generalCounter;

    public int assetLoadingCount => m_assetLoadingCount;

    /// <summary>True while an asset load runs on it, a package or scene refers to it, or an asset handed out from it lives.</summary>
    public bool isRefered => m_assetLoadingCount > 0 || m_packageReferenceCount > 0 || m_objectReferences.AnyLive();

    /// <summary>True before it is loaded, and while requests that took or watch it have not left.</summary>
    public bool isPending => status < RuntimeAssetBundleStatus.Loaded
        || (status is RuntimeAssetBundleStatus.Loaded or RuntimeAssetBundleStatus.Error && m_generalCounter > 0);

    public bool isTicking => node != null;

    /// <summary>Changes each time the holder goes back to the pool, so a late caller can tell it was reused.</summary>
    internal int Generation { get; private set; }

    /// <summary>Freed while a load still held it: out of the table, and back to the pool once the last load has left.</summary>
    internal bool Detached { get; set; }

    /// <summary>True while a load routine uses it, an asset loads from it or a request that took it has not left.</summary>
    internal bool IsHeld => m_holds > 0 || m_assetLoadingCount > 0 || (status == RuntimeAssetBundleStatus.Loaded && m_generalCounter > 0);

    /// <summary>Ends the current step: a download, a load, or a request's use of the loaded holder.</summary>
    public void Exit()
    {
        switch (status)
        {
            case RuntimeAssetBundleStatus.Downloading:
                status = RuntimeAssetBundleStatus.Downloaded;
                break;
            case RuntimeAssetBundleStatus.Loading when bundle != null:
                status = RuntimeAssetBundleStatus.Loaded;
                m_generalCounter = 0;
                break;
            case RuntimeAssetBundleStatus.Loading:
                status = RuntimeAssetBundleStatus.Error;
                if (!Detached)
                {
                    m_owner.StartTicking(this);
                }

                break;
            case RuntimeAssetBundleStatus.Loaded:
                if (m_generalCounter > 0)
                {
                    m_generalCounter--;
                }

                m_owner.OnLeft(this);
                break;
            default:
                Debugger.LogWarning(string.Format("Exit: invalid status {0}", status));
                break;
        }
    }

    /// <summary>Downloading or Loading: takes that state. Loaded: one more request takes the loaded holder.</summary>
    public void Enter(RuntimeAssetBundleStatus next)
    {
        switch (next)
        {
            case RuntimeAssetBundleStatus.Downloading or RuntimeAssetBundleStatus.Loading:
                status = next;
                break;
            case RuntimeAssetBundleStatus.Loaded when status == RuntimeAssetBundleStatus.Loaded:
                m_generalCounter++;
                break;
            case RuntimeAssetBundleStatus.Loaded when status == RuntimeAssetBundleStatus.Loading:
                m_generalCounter = 1;
                status = RuntimeAssetBundleStatus.Loaded;
                break;
        }
    }

    public void MarkWatching()
    {
        if (status is RuntimeAssetBundleStatus.Downloading or RuntimeAssetBundleStatus.Loading)
        {
            m_generalCounter++;
        }
        else
        {
            Debugger.LogWarning(string.Format("Watch invalid status: {0}", status));
        }
    }

    public void UnmarkWatching()
    {
        if (status is not (RuntimeAssetBundleStatus.Loaded or RuntimeAssetBundleStatus.Unloading) && m_generalCounter > 0)
        {
            m_generalCounter--;
        }
    }

    /// <summary>Counts one handout of <paramref name="asset"/>; null is ignored.</summary>
    public void AddResourceReference(object? asset)
    {
        if (asset != null)
        {
            m_objectReferences.Add(asset);
        }
    }

    /// <summary>Gives back one handout of <paramref name="asset"/>; the asset no longer refers to the bundle after its last.</summary>
    public void RemoveResourceReference(object? asset)
    {
        if (asset != null)
        {
            m_objectReferences.Remove(asset);
        }
    }

    public void IncPackageReference() => m_packageReferenceCount++;

    /// <summary>One reference less; a release without a reference is logged and changes nothing.</summary>
    public void DecPackageReference()
    {
        if (m_packageReferenceCount > 0)
        {
            m_packageReferenceCount--;
        }
        else
        {
            Debugger.LogWarning("DecPackageReference: " + key + " has no package reference to give back");
        }
    }

    public int GetPackageReferenceCount() => m_packageReferenceCount;

    public void MarkAssetLoading() => m_assetLoadingCount++;

    public void UnmarkAssetLoading()
    {
        if (m_assetLoadingCount > 0)
        {
            m_assetLoadingCount--;
        }

        m_owner.OnLeft(this);
    }

    /// <summary>Puts the holder into Unloading; the unloading tick unloads it after <see cref="ResourceManager.k_bundleUnloadingDelay"/> ticks.</summary>
    public void Unload()
    {
        status = RuntimeAssetBundleStatus.Unloading;
        m_owner.StartTicking(this);
        m_generalCounter = ResourceManager.k_bundleUnloadingDelay;
    }

    /// <summary>Whether the unloading tick may free the holder now; an Unloading holder counts one tick down.</summary>
    public bool CanDoUnload()
    {
        switch (status)
        {
            case RuntimeAssetBundleStatus.Unloading:
                m_generalCounter--;
                return !IsHeld && (bundle == null || m_generalCounter <= 0);
            case RuntimeAssetBundleStatus.Error:
                return !IsHeld && m_generalCounter <= 0;
            default:
                return false;
        }
    }

    /// <summary>The live assets handed out from the bundle, joined by "|", as the holder dump writes them.</summary>
    public void GetObjectReferenceString(StringBuilder builder)
    {
        var first = true;
        foreach (var asset in m_objectReferences.Live())
        {
            if (!first)
            {
                builder.Append('|');
            }

            first = false;
            builder.Append(asset switch
            {
                EngineObject { IsAlive: false } or Asset { IsAlive: false } => "null (" + asset.GetType().FullName + ")",
                TextAsset text => text.Name + " (OrrelEngine.TextAsset)",
                _ => asset.ToString(),
            });
        }
    }

    /// <summary>Records a dependency this holder took a package reference on, so that exactly those are given back.</summary>
    internal void RecordDependency(RuntimeAssetBundleHolder dependency) => m_dependencies.Add((dependency, dependency.Generation));

    /// <summary>The dependencies recorded since the last call, still the holders they were, in the order they were taken.</summary>
    internal List<RuntimeAssetBundleHolder> TakeDependencies()
    {
        var taken = new List<RuntimeAssetBundleHolder>(m_dependencies.Count);
        foreach (var (dependency, generation) in m_dependencies)
        {
            if (dependency.Generation == generation && !dependency.Detached)
            {
                taken.Add(dependency);
            }
        }

        m_dependencies.Clear();
        return taken;
    }

    /// <summary>A load routine starts using the holder; it cannot go back to the pool until <see cref="BundleHolders.Unhold"/>.</summary>
    internal void Hold() => m_holds++;

    internal void Unhold()
    {
        if (m_holds > 0)
        {
            m_holds--;
        }
    }

    /// <summary>Back to a fresh holder for the pool: no key, bundle, node, references, holds or counts.</summary>
    internal void Reset()
    {
        key = string.Empty;
        bundle = null;
        node = null;
        status = RuntimeAssetBundleStatus.None;
        m_objectReferences.Clear();
        m_dependencies.Clear();
        m_packageReferenceCount = 0;
        m_assetLoadingCount = 0;
        m_generalCounter = 0;
        m_holds = 0;
        Detached = false;
        Generation++;
    }
}
