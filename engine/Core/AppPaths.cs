namespace Engine.Core;

/// <summary>The application's folders, as the host was given them (see <see cref="FolderSet"/>).</summary>
public static class AppPaths
{
    private static FolderSet Folders => EngineContext.Current.Folders;

    /// <summary>Where the application may write: settings, downloads, logs.</summary>
    public static string WritableFolder => Folders.WritableFolder;

    /// <summary>Read-only files shipped beside the application.</summary>
    public static string StreamingAssets => Folders.StreamingAssets;

    /// <summary>The installed application package (a zip archive).</summary>
    public static string AppPackage => Folders.AppPackage;

    public static string TemporaryFolder => Folders.TemporaryFolder;
}
