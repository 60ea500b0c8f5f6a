namespace ContentBuild;

/// <summary>
/// The content folder the build reads. Every path the manifest names, and every file and folder found below it,
/// must stay inside this folder once all links on its way are followed; a link that reaches outside, or a folder link
/// back into a folder that holds it (which would repeat the files below it without end), stops the build.
/// </summary>
public sealed class ContentRoot
{
    /// <summary>More links than this on one path is a cycle among the links themselves.</summary>
    private const int MaxLinksPerPath = 40;

    private readonly string m_realFolder;

    public ContentRoot(string folder)
    {
        Folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (!Directory.Exists(Folder))
        {
            throw new ContentBuildException($"content folder {Folder} does not exist");
        }

        m_realFolder = RealPath(Folder);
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
        if (full == Folder)
        {
            // The folder itself would pack the manifest and every other package's sources along.
            throw new ContentBuildException($"content path \"{relative}\" must name something below the content folder, not the folder itself");
        }

        return IsInside(full, Folder) ? full : throw new ContentBuildException($"content path {relative} leaves the content folder");
    }

    /// <summary>Files below <paramref name="folder"/> in ordinal order of their paths; every one, and every folder on the way, checked.</summary>
    public IReadOnlyList<string> FilesBelow(string folder)
    {
        var files = new List<string>();
        Walk(folder, [], files);
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private void Walk(string folder, List<string> realAncestors, List<string> files)
    {
        var real = CheckedRealPath(folder);
        if (realAncestors.Contains(real))
        {
            throw new ContentBuildException($"content folder {folder} links back to a folder that holds it");
        }

        realAncestors.Add(real);
        foreach (var file in Directory.GetFiles(folder))
        {
            CheckedRealPath(file);
            files.Add(file);
        }

        foreach (var child in Directory.GetDirectories(folder))
        {
            Walk(child, realAncestors, files);
        }

        realAncestors.RemoveAt(realAncestors.Count - 1);
    }

    private string CheckedRealPath(string path)
    {
        var real = RealPath(path);
        return real == m_realFolder || IsInside(real, m_realFolder)
            ? real
            : throw new ContentBuildException($"content file {path} links outside the content folder");
    }

    /// <summary>
    /// The path with every link on it followed, the folders' as well as the file's, as opening it would; a link's
    /// ".." steps out of the folder the link really lies in.
    /// </summary>
    private static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full)!;
        var parts = new Queue<string>(Split(full[current.Length..]));
        var links = 0;
        while (parts.TryDequeue(out var part))
        {
            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Combine(current, part);
            var target = new FileInfo(next).LinkTarget;
            if (target == null)
            {
                current = next;
                continue;
            }

            if (++links > MaxLinksPerPath)
            {
                throw new ContentBuildException($"content path {path} goes through more than {MaxLinksPerPath} links");
            }

            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }

            parts = new Queue<string>(Split(target).Concat(parts));
        }

        return Path.TrimEndingDirectorySeparator(current);
    }

    private static string[] Split(string relative) =>
        relative.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);

    private static bool IsInside(string full, string folder) =>
        full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
