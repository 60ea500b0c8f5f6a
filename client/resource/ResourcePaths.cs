using System.Text;

namespace Base;

/// <summary>
/// Resource paths arrive in downloaded catalogues and name files below a content folder (raw files are used by path).
/// A safe path stays below its folder: it is not rooted, has no ".." segment, no backslash (a separator on some
/// systems), no NUL (which ends a path at the system call) and no segment longer than a file name may be.
/// </summary>
internal static class ResourcePaths
{
    public static bool IsSafe(string path)
    {
        if (path.StartsWith('/') || path.AsSpan().IndexOfAny('\\', '\0') >= 0)
        {
            return false;
        }

        foreach (var range in path.AsSpan().Split('/'))
        {
            var segment = path.AsSpan(range);
            if (segment is ".." || Encoding.UTF8.GetByteCount(segment) > PackageFileNames.MaxFileNameLength)
            {
                return false;
            }
        }

        return true;
    }
}
