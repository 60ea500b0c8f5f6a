namespace Engine.Pipeline;

/// <summary>The name under which a stretch of GPU work shows in a frame capture.</summary>
public sealed class ProfilingSampler
{
    public ProfilingSampler(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public override string ToString() => Name;
}
