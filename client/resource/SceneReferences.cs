using Engine.Core;

namespace Base;

/// <summary>
/// The package references that scene loads took, each given back when exactly the scene its load opened closes: a
/// reference is expected under the scene's name when the load asks the engine, bound to the scene the engine then
/// opens under that name, and released when that scene unloads. A scene opened without one (a scene built into the
/// app, or one whose package did not load) gives nothing back when it closes.
/// </summary>
internal sealed class SceneReferences
{
    private readonly Dictionary<string, Queue<(RuntimeAssetBundleHolder Holder, int Generation)>> m_expected = new(StringComparer.Ordinal);
    private readonly Dictionary<int, (RuntimeAssetBundleHolder Holder, int Generation)> m_bound = [];

    public void Expect(string sceneName, RuntimeAssetBundleHolder holder)
    {
        if (!m_expected.TryGetValue(sceneName, out var queue))
        {
            queue = new Queue<(RuntimeAssetBundleHolder, int)>();
            m_expected.Add(sceneName, queue);
        }

        queue.Enqueue((holder, holder.Generation));
    }

    /// <summary>Withdraws the reference expected last under the name (its load did not happen); null when there is none.</summary>
    public RuntimeAssetBundleHolder? Unexpect(string sceneName)
    {
        if (!m_expected.TryGetValue(sceneName, out var queue) || queue.Count == 0)
        {
            return null;
        }

        var kept = queue.ToArray();
        queue.Clear();
        foreach (var entry in kept[..^1])
        {
            queue.Enqueue(entry);
        }

        return Current(kept[^1]);
    }

    public void Bind(Scene scene)
    {
        if (m_expected.TryGetValue(scene.Name, out var queue) && queue.TryDequeue(out var reference))
        {
            m_bound[scene.Handle] = reference;
        }
    }

    /// <summary>The holder whose reference the closing scene's load took, or null.</summary>
    public RuntimeAssetBundleHolder? Unbind(Scene scene) => m_bound.Remove(scene.Handle, out var reference) ? Current(reference) : null;

    public void Clear()
    {
        m_expected.Clear();
        m_bound.Clear();
    }

    private static RuntimeAssetBundleHolder? Current((RuntimeAssetBundleHolder Holder, int Generation) reference) =>
        reference.Holder.Generation == reference.Generation && !reference.Holder.Detached ? reference.Holder : null;
}
