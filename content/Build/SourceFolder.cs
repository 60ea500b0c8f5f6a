namespace ContentBuild;

/// <summary>A content folder and the resource path its files get below "Assets/GameResource/".</summary>
public sealed class SourceFolder
{
    public string Folder { get; set; } = string.Empty;

    public string Path { get; set; } = string.Empty;
}
