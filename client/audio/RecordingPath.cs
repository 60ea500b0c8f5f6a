using Base;
using Engine.Core;

/// <summary>Where a recording or a converted file may be written: inside the writable folder only.</summary>
internal static class RecordingPath
{
    /// <summary>The full path of <paramref name="path"/> (relative ones under the writable folder); null, logged, when it lies outside or holds a NUL.</summary>
    public static string? Resolve(string? path, string what)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            Debugger.LogError(what + ": no usable file path given");
            return null;
        }

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(AppPaths.WritableFolder)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(root, path));
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            Debugger.LogError(what + ": " + path + " lies outside the writable folder");
            return null;
        }

        return full;
    }
}
