using Engine.Core;

/// <summary>
/// Where the main expansion file lives. On the desktop the external storage is a configurable folder
/// (<see cref="ExternalStorageDirectory"/>, else the environment variable CLIENT_EXTERNAL_STORAGE, else the folder
/// "external-storage" beside the executable); package name and version code come from the build configuration.
/// Every call reads them anew.
/// </summary>
public static class ObbPath
{
    public const string EXP_PATH = "/Android/obb/";
    public const string ExternalStorageVariable = "CLIENT_EXTERNAL_STORAGE";

    /// <summary>The platform API level the desktop reports; above every level the client distinguishes.</summary>
    public const int AndroidApiLevel = 30;

    /// <summary>Set by the host or tests for their engine; null uses the environment variable or the folder beside the executable.</summary>
    public static string? ExternalStorageDirectory
    {
        get => Here.ExternalStorage;
        set => Here.ExternalStorage = value;
    }

    private static Slot Here => EngineContext.Current.GetOrAdd(static () => new Slot());

    public static string GetExtSDPath()
    {
        if (!string.IsNullOrEmpty(ExternalStorageDirectory))
        {
            return ExternalStorageDirectory;
        }

        return Environment.GetEnvironmentVariable(ExternalStorageVariable) is { Length: > 0 } fromEnvironment
            ? fromEnvironment
            : Path.Combine(AppContext.BaseDirectory, "external-storage");
    }

    public static string GetApkPackName() => Application.PackageId;

    public static int GetApkVerCode() => Application.VersionCode;

    public static string GetMainObbPath()
    {
        var package = GetApkPackName();
        return GetExtSDPath() + EXP_PATH + package + "/main."
            + GetApkVerCode().ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + package + ".obb";
    }

    public static int GetAndroidVersion() => AndroidApiLevel;

    private sealed class Slot
    {
        public volatile string? ExternalStorage;
    }
}
