using Engine.Core;

namespace Engine.Pipeline;

/// <summary>The enabled volumes of one engine, and the blending of them into a camera's stack.</summary>
public sealed class VolumeManager
{
    private readonly List<Volume> m_volumes = [];
    private readonly HashSet<Volume> m_reportedLocal = [];

    public static VolumeManager Instance => For(EngineContext.Current);

    public IReadOnlyList<Volume> Volumes => m_volumes;

    /// <summary>The stack blended last (the camera rendered most recently), or an unblended one before any camera.</summary>
    public VolumeStack Stack { get; private set; } = new();

    internal static VolumeManager For(EngineContext context) => context.GetOrAdd(static () => new VolumeManager());

    internal void Register(Volume volume) => m_volumes.Add(volume);

    internal void Unregister(Volume volume) => m_volumes.Remove(volume);

    /// <summary>
    /// Resets the stack to defaults, then blends every enabled global volume on a layer in <paramref name="layerMask"/>,
    /// lowest priority first (equal priorities in enabling order), each overridden parameter moved towards the
    /// volume's value by the volume's weight.
    /// </summary>
    public void Update(VolumeStack stack, int layerMask)
    {
        Stack = stack;
        stack.Reset();
        SortByPriority();
        foreach (var volume in m_volumes)
        {
            if (!volume.IsGlobal)
            {
                if (m_reportedLocal.Add(volume))
                {
                    Log.Warning($"Volume {volume} is not global; only global volumes are applied");
                }

                continue;
            }

            var weight = System.Math.Clamp(volume.Weight, 0f, 1f);
            if (volume.Profile == null || weight <= 0f || (layerMask & (1 << volume.SceneObject.Layer)) == 0)
            {
                continue;
            }

            foreach (var component in volume.Profile.Components)
            {
                if (!component.Active)
                {
                    continue;
                }

                var target = stack.Get(component.GetType()).Parameters;
                var source = component.Parameters;
                for (var i = 0; i < source.Count; i++)
                {
                    if (source[i].OverrideState)
                    {
                        target[i].BlendTowards(source[i], weight);
                        target[i].OverrideState = true;
                    }
                }
            }
        }
    }

    /// <summary>Insertion sort: stable, allocation-free, and the list is nearly sorted from frame to frame.</summary>
    private void SortByPriority()
    {
        for (var i = 1; i < m_volumes.Count; i++)
        {
            var volume = m_volumes[i];
            var j = i - 1;
            while (j >= 0 && m_volumes[j].Priority > volume.Priority)
            {
                m_volumes[j + 1] = m_volumes[j];
                j--;
            }

            m_volumes[j + 1] = volume;
        }
    }
}
