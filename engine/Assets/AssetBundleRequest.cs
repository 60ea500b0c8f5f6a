using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// An asynchronous asset load: payloads are read and decoded on a worker thread, the objects are finished on the
/// main thread. <see cref="Asset"/> is the asked asset (null when missing or failed), <see cref="AllAssets"/> the
/// asset and its sub-assets when they were asked for.
/// </summary>
public sealed class AssetBundleRequest : AsyncOperation<AssetBundleRequest>
{
    private string[] m_names = [];

    internal AssetBundleRequest()
    {
    }

    public object? Asset { get; private set; }

    public object[] AllAssets { get; private set; } = [];

    /// <summary>
    /// The first of <see cref="AllAssets"/> whose name in the bundle is exactly <paramref name="name"/> and that is a
    /// <paramref name="type"/>; null when there is none.
    /// </summary>
    public object? FindAsset(string name, Type type)
    {
        for (var i = 0; i < AllAssets.Length; i++)
        {
            if (m_names[i] == name && type.IsInstanceOfType(AllAssets[i]))
            {
                return AllAssets[i];
            }
        }

        return null;
    }

    internal void Complete(object? asset, object[] allAssets, string[] names)
    {
        Asset = asset;
        AllAssets = allAssets;
        m_names = names;
        Finish();
    }
}
