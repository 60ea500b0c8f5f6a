using Engine.Core;

namespace Engine.Native;

/// <summary>
/// Desktop stand-in for the phone's native binary-patch library, which builds a new app package
/// from the installed one and a patch. A desktop has no app package to rebuild, so every call
/// fails with <see cref="NoPatcher"/> and writes nothing, unless a test has put a patcher of its own in.
/// </summary>
public static class NativePatch
{
    /// <summary>The failure code of every call here; 0 would mean the new package was written.</summary>
    public const int NoPatcher = -1;

    /// <summary>Replaces the missing patcher in this engine (tests): (old, new, patch) → 0 once it wrote the new package.</summary>
    public static Func<string, string, string, int>? Patcher
    {
        get => EngineContext.Current.GetOrAdd(static () => new Slot()).Patcher;
        set => EngineContext.Current.GetOrAdd(static () => new Slot()).Patcher = value;
    }

    public static int patch(string oldPath, string newPath, string patchPath)
    {
        if (Patcher is { } patcher)
        {
            return patcher(oldPath, newPath, patchPath);
        }

        Log.Warning("patch: no binary patcher on this platform; " + newPath + " not built from " + oldPath + " and " + patchPath);
        return NoPatcher;
    }

    private sealed class Slot
    {
        public volatile Func<string, string, string, int>? Patcher;
    }
}
