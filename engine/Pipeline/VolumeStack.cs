namespace Engine.Pipeline;

/// <summary>One camera's blended settings: one instance of every volume component type, reset and blended per camera render.</summary>
public sealed class VolumeStack
{
    private readonly Dictionary<Type, (VolumeComponent Blended, VolumeComponent Defaults)> m_components = [];

    /// <summary>The blended settings of a component type: its defaults where no volume overrides them.</summary>
    public T GetComponent<T>()
        where T : VolumeComponent, new() => (T)Get(typeof(T));

    internal VolumeComponent Get(Type type)
    {
        if (!m_components.TryGetValue(type, out var entry))
        {
            entry = ((VolumeComponent)Activator.CreateInstance(type)!, (VolumeComponent)Activator.CreateInstance(type)!);
            m_components[type] = entry;
        }

        return entry.Blended;
    }

    /// <summary>Puts every component back to its defaults, with nothing overridden.</summary>
    internal void Reset()
    {
        foreach (var (blended, defaults) in m_components.Values)
        {
            var target = blended.Parameters;
            var source = defaults.Parameters;
            for (var i = 0; i < target.Count; i++)
            {
                target[i].CopyFrom(source[i]);
                target[i].OverrideState = false;
            }
        }
    }
}
