using Engine.Core;

namespace Engine.Assets;

/// <summary>An asynchronous bundle open: the index is read on a worker thread, the bundle is ready on the main thread.</summary>
public sealed class AssetBundleCreateRequest : IAsyncOperation
{
    internal AssetBundleCreateRequest()
    {
    }

    public bool IsDone { get; private set; }

    /// <summary>0 while the file is read, 0.5 once its index is checked, 1 when the bundle is ready (or failed).</summary>
    public float Progress { get; internal set; }

    /// <summary>The opened bundle once done; null when it could not be opened (the reason is logged).</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Raised on the main thread when the open is done.</summary>
    public event Action<AssetBundleCreateRequest>? Completed;

    internal void Complete(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        Progress = 1f;
        IsDone = true;
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
