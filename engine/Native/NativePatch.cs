using Engine.Core;

namespace Engine.Native;

/// <summary>
/// Desktop stand-in for the phone's native binary-patch library, which builds a new app package
/// from the installed one and a patch. A desktop has no app package to rebuild, so every call
/// fails with <see cref="NoPatcher"/> and writes nothing.
/// </summary>
public static class NativePatch
{
    /// <summary>The failure code of every call here; 0 would mean the new package was written.</summary>
    public const int NoPatcher = -1;

    public static int patch(string oldPath, string newPath, string patchPath)
    {
        Log.Warning("patch: no binary patcher on this platform; " + newPath + " not built from " + oldPath + " and " + patchPath);
        return NoPatcher;
    }
}
