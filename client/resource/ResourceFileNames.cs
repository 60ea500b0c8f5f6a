namespace Base;

/// <summary>File names of the catalogue and path files, shared by the client and the content build.</summary>
internal static class ResourceFileNames
{
    public const string Catalogue = "ResourceList.ab";
    public const string PackagePaths = "ResourcePath.ab";
    public const string PackagePathsBackup = "ResourcePath.ab.ab";
    public const string StreamingPaths = "paths.ab";
    public const string OptionalPaths = "OptionalPath.ab";
    public const string Root = "root.txt";
}
