using Engine.Core;

namespace Base;

/// <summary>
/// Lends the arrays that hold the loaders of a package's dependencies while they run, in the lengths 8, 16, 32 and
/// 64; a longer dependency list gets an array of its own that is not kept.
/// </summary>
public sealed class AsyncLoaderArrayPool
{
    private readonly ObjectPool<AssetBundleAsyncLoader?[]> m_pool64 = new(() => new AssetBundleAsyncLoader?[64], defaultCapacity: 2, maxSize: 8);
    private readonly ObjectPool<AssetBundleAsyncLoader?[]> m_pool32 = new(() => new AssetBundleAsyncLoader?[32], defaultCapacity: 8, maxSize: 32);
    private readonly ObjectPool<AssetBundleAsyncLoader?[]> m_pool16 = new(() => new AssetBundleAsyncLoader?[16], defaultCapacity: 16, maxSize: 32);
    private readonly ObjectPool<AssetBundleAsyncLoader?[]> m_pool8 = new(() => new AssetBundleAsyncLoader?[8], defaultCapacity: 32, maxSize: 128);

    /// <summary>An array of at least <paramref name="size"/> entries.</summary>
    public AssetBundleAsyncLoader?[] GetArray(int size) => size switch
    {
        > 64 => new AssetBundleAsyncLoader?[size],
        > 32 => m_pool64.Get(),
        > 16 => m_pool32.Get(),
        > 8 => m_pool16.Get(),
        _ => m_pool8.Get(),
    };

    /// <summary>Takes back an array of a pooled length, cleared; any other length is dropped.</summary>
    public void PutArray(AssetBundleAsyncLoader?[] array)
    {
        var pool = array.Length switch
        {
            64 => m_pool64,
            32 => m_pool32,
            16 => m_pool16,
            8 => m_pool8,
            _ => null,
        };
        if (pool == null)
        {
            return;
        }

        Array.Clear(array);
        try
        {
            pool.Release(array);
        }
        catch (InvalidOperationException)
        {
            // An array given back twice, or one the pool never lent; dropping it keeps two loads from sharing it.
        }
    }
}
