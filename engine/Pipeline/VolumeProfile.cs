namespace Engine.Pipeline;

/// <summary>The volume components a volume applies, at most one of each type.</summary>
public sealed class VolumeProfile
{
    private readonly List<VolumeComponent> m_components = [];

    public string Name { get; set; } = string.Empty;
    /// <summary>The components; a stored list keeps the first of each type and leaves out empty entries.</summary>
    public IReadOnlyList<VolumeComponent> Components
    {
        get => m_components;
        set
        {
            m_components.Clear();
            foreach (var component in value ?? [])
            {
                if (component != null && !m_components.Exists(c => c.GetType() == component.GetType()))
                {
                    m_components.Add(component);
                }
            }
        }
    }

    /// <summary>Adds a component of the type, or returns the one already there.</summary>
    public T Add<T>()
        where T : VolumeComponent, new()
    {
        if (TryGet<T>(out var existing))
        {
            return existing;
        }

        var component = new T();
        m_components.Add(component);
        return component;
    }

    public bool TryGet<T>(out T component)
        where T : VolumeComponent
    {
        foreach (var c in m_components)
        {
            if (c is T typed)
            {
                component = typed;
                return true;
            }
        }

        component = null!;
        return false;
    }

    public void Remove<T>()
        where T : VolumeComponent => m_components.RemoveAll(c => c is T);
}
