using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// The bundles open in one engine, keyed by full file path and offset. A key is reserved when an open starts, so
/// a second open of the same file is refused even while the first is still reading its index. Another engine opens
/// its own copy: its assets belong to its own main thread.
/// </summary>
internal sealed class OpenBundleRegistry
{
    private readonly Lock m_gate = new();
    private readonly Dictionary<string, AssetBundle?> m_bundles = new(StringComparer.Ordinal);

    /// <summary>The registry of the running engine.</summary>
    public static OpenBundleRegistry Current => EngineContext.Current.GetOrAdd(static () => new OpenBundleRegistry());

    /// <summary>The key of a bundle file; a link counts as the file it leads to, so an alias cannot open a file twice.</summary>
    public static string KeyOf(string path, long offset)
    {
        var full = Path.GetFullPath(path);
        var file = File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
        return offset == 0 ? file : $"{file}@{offset}";
    }

    public bool TryReserve(string key)
    {
        lock (m_gate)
        {
            return m_bundles.TryAdd(key, null);
        }
    }

    public void Complete(string key, AssetBundle bundle)
    {
        lock (m_gate)
        {
            m_bundles[key] = bundle;
        }
    }

    public void Release(string key)
    {
        lock (m_gate)
        {
            m_bundles.Remove(key);
        }
    }

    public AssetBundle[] Snapshot()
    {
        lock (m_gate)
        {
            return [.. m_bundles.Values.OfType<AssetBundle>()];
        }
    }
}
