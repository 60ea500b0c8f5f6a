namespace Engine.Pipeline;

/// <summary>The volume components a volume applies, at most one of each type.</summary>
public sealed class VolumeProfile
{
    private readonly List<VolumeComponent> m_components = [];

    public string Name { get; set; } = string.Empty;
    public IReadOnlyList<VolumeComponent> Components => m_components;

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
