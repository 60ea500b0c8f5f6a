using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Base;

/// <summary>
/// Resource paths arrive in downloaded catalogues and name files below a content folder (raw files are used by path).
/// A safe path stays below its folder: it is not rooted, has no ".." segment, no backslash (a separator on some
/// systems), no NUL (which ends a path at the system call) and no segment longer than a file name may be.
/// </summary>
internal static class ResourcePaths
{
    /// <summary>A segment this short cannot pass the file-name limit in UTF-8 (three bytes a character at most).</summary>
    private const int ShortSegmentLength = PackageFileNames.MaxFileNameLength / 3;

    public static bool IsSafe([NotNullWhen(true)] string? path)
    {
        if (path is null || path.StartsWith('/') || path.AsSpan().IndexOfAny('\\', '\0') >= 0)
        {
            return false;
        }

        // Catalogues hold a path per resource, so the common path, short and without "..", is passed without its
        // segments being looked at.
        if (path.Length <= ShortSegmentLength && !path.Contains("..", StringComparison.Ordinal))
        {
            return true;
        }

        var rest = path.AsSpan();
        while (true)
        {
            var end = rest.IndexOf('/');
            var segment = end < 0 ? rest : rest[..end];
            if (segment is ".."
                || (segment.Length > ShortSegmentLength && Encoding.UTF8.GetByteCount(segment) > PackageFileNames.MaxFileNameLength))
            {
                return false;
            }

            if (end < 0)
            {
                return true;
            }

            rest = rest[(end + 1)..];
        }
    }
}
