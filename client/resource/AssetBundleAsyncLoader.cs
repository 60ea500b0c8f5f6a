using Engine.Core;

namespace Base;

/// <summary>
/// The handle of one asynchronous bundle load: the routine a caller waits for, a progress that also moves the
/// progress of the load that depends on this one, and the resulting holder (null when the load failed). Pooled by the
/// resource manager.
/// </summary>
public sealed class AssetBundleAsyncLoader
{
    /// <summary>The running routine; null when there was none to run (the application is quitting).</summary>
    public Routine? coroutine { get; internal set; }

    /// <summary>From 0 to 1.</summary>
    public float progress { get; private set; }

    /// <summary>The loader of the package that depends on this one.</summary>
    public AssetBundleAsyncLoader? parent { get; private set; }

    /// <summary>This loader's share of its parent's progress.</summary>
    public float rate { get; private set; } = 1f;

    /// <summary>The result once the routine has ended; null when the load failed.</summary>
    public RuntimeAssetBundleHolder? bundleHolder { get; private set; }

    /// <summary>Set when the load waiting for this one was stopped: the routine then gives back what it took and frees the loader.</summary>
    internal bool Abandoned { get; set; }

    /// <summary>True once there is nothing more to wait for.</summary>
    public bool IsDone => coroutine?.IsDone ?? true;

    public void Set(RuntimeAssetBundleHolder? holder, float value)
    {
        bundleHolder = holder;
        SetProgress(value);
    }

    /// <summary>Sets the progress; each parent up the chain moves by its child's rise times the child's rate.</summary>
    public void SetProgress(float value)
    {
        var rise = value - progress;
        progress = value;
        for (var (child, up) = (this, parent); up != null; (child, up) = (up, up.parent))
        {
            rise *= child.rate;
            up.progress += rise;
        }
    }

    public void SetParent(AssetBundleAsyncLoader? parentLoader, float rateInParent)
    {
        parent = parentLoader;
        rate = rateInParent;
    }

    /// <summary>Taken from the pool: no progress yet, a whole share.</summary>
    internal void OnTake()
    {
        progress = 0f;
        rate = 1f;
    }

    /// <summary>Back to the pool: no parent, result or routine.</summary>
    internal void OnRelease()
    {
        parent = null;
        bundleHolder = null;
        coroutine = null;
        Abandoned = false;
    }
}
