using Base;
using Engine.Core;

namespace QK.Lua;

/// <summary>
/// File paths that Lua hands to the services: they stay inside the app's writable folder (which holds the data
/// folder). A relative path is taken from that folder; ".." segments and NUL characters are refused.
/// </summary>
internal static class LuaFilePaths
{
    /// <summary>Whether a text names, by a rooted path, an existing file inside the writable folder; nothing is logged.</summary>
    public static bool IsWritableFile(string? text, out string full)
    {
        full = string.Empty;
        if (string.IsNullOrEmpty(text) || !Path.IsPathRooted(text) || text.Contains('\0') || text.Split('/', '\\').Contains(".."))
        {
            return false;
        }

        var root = Path.GetFullPath(AppPaths.WritableFolder);
        var candidate = Path.GetFullPath(text);
        if (!candidate.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(candidate))
        {
            return false;
        }

        full = candidate;
        return true;
    }

    public static bool TryResolve(string? path, string service, out string full)
    {
        full = string.Empty;
        if (string.IsNullOrEmpty(path) || path.Contains('\0') || path.Split('/', '\\').Contains(".."))
        {
            Debugger.LogError("LUA: " + service + ": the path \"" + path?.Replace("\0", "\\0") + "\" is refused");
            return false;
        }

        var root = Path.GetFullPath(AppPaths.WritableFolder);
        var candidate = Path.GetFullPath(path, root);
        var relative = Path.GetRelativePath(root, candidate);
        if (relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(relative))
        {
            Debugger.LogError("LUA: " + service + ": the path \"" + path + "\" lies outside the writable folder");
            return false;
        }

        full = candidate;
        return true;
    }
}
