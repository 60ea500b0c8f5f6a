using Base;
using Engine.Core;

namespace QK.Lua;

/// <summary>
/// File paths that Lua hands to the services: they stay inside the app's writable folder (which holds the data
/// folder). A relative path is taken from that folder; ".." segments and NUL characters are refused.
/// </summary>
internal static class LuaFilePaths
{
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
