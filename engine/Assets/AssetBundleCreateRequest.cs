using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// An asynchronous bundle open: the index is read on a worker thread, the bundle is ready on the main thread.
/// <see cref="AsyncOperation{TOperation}.Progress"/> is 0 while the file is read, 0.5 once its index is checked and
/// 1 when the bundle is ready (or failed).
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation<AssetBundleCreateRequest>
{
    internal AssetBundleCreateRequest()
    {
    }

    /// <summary>The opened bundle once done; null when it could not be opened (the reason is logged).</summary>
    public AssetBundle? AssetBundle { get; private set; }

    internal void Complete(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        Finish();
    }
}
