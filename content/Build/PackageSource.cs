using Base;

namespace ContentBuild;

/// <summary>One package of the manifest.</summary>
public sealed class PackageSource
{
    public string Name { get; set; } = string.Empty;

    public ResourceType Type { get; set; }

    public List<SourceFolder> Sources { get; set; } = [];

    public List<string> Dependencies { get; set; } = [];
}
