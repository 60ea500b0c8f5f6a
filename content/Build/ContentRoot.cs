namespace ContentBuild;

/// <summary>
/// The content folder the build reads. Every path the manifest names, and every file found below it (links
/// included), must stay inside this folder; anything that would reach outside stops the build.
/// </summary>
public sealed class ContentRoot
{
    public ContentRoot(string folder)
    {
        Folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (!Directory.Exists(Folder))
        {
            throw new ContentBuildException($"content folder {Folder} does not exist");
        }
    }

    public string Folder { get; }

    /// <summary>The full path of a folder or file given relative to the root; refused when it leaves the root.</summary>
    public string Resolve(string relative)
    {
        if (Path.IsPathRooted(relative))
        {
            throw new ContentBuildException($"content path {relative} must be relative to the content folder");
        }

        var full = Path.GetFullPath(Path.Combine(Folder, relative));
        return IsInside(full) ? full : throw new ContentBuildException($"content path {relative} leaves the content folder");
    }

    /// <summary>Files below <paramref name="folder"/> in ordinal order of their relative paths; links must end inside the root.</summary>
    public IReadOnlyList<string> FilesBelow(string folder)
    {
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .ToList();
        foreach (var file in files)
        {
            CheckLinks(file);
        }

        return files;
    }

    private void CheckLinks(string file)
    {
        for (var path = file; path.Length > Folder.Length; path = Path.GetDirectoryName(path)!)
        {
            FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target && !IsInside(target.FullName))
            {
                throw new ContentBuildException($"content file {file} links outside the content folder");
            }
        }
    }

    private bool IsInside(string full) =>
        full.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
