using Engine.Core;
using Engine.Native;

/// <summary>
/// Builds a new app package from the installed one and a binary patch, and hands a package to the
/// platform's installer. The self-update treats any result of the patch other than 0 as a failure.
/// </summary>
public static class AndroidInstallApk
{
    /// <summary>Whether the platform's installer took the package; a desktop's refuses it.</summary>
    public static bool InstallApk(string apkFile) => NativeHelper.InstallApk(apkFile);

    public static int patch(string oldPath, string newPath, string patchPath) => NativePatch.patch(oldPath, newPath, patchPath);

    /// <summary>The installed app package is the old package the patch applies to.</summary>
    public static int GreateNewApk(string newPath, string patchPath) => patch(AppPaths.AppPackage, newPath, patchPath);
}
