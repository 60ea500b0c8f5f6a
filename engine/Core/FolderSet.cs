namespace Engine.Core;

/// <summary>
/// The folders an engine works in. <see cref="FromEnvironment"/> reads CLIENT_DATA_DIR, CLIENT_STREAMING_ASSETS,
/// CLIENT_APP_PACKAGE and CLIENT_TEMP_DIR, with per-user defaults.
/// </summary>
public sealed record FolderSet(string WritableFolder, string StreamingAssets, string AppPackage, string TemporaryFolder)
{
    public const string WritableVariable = "CLIENT_DATA_DIR";
    public const string StreamingVariable = "CLIENT_STREAMING_ASSETS";
    public const string PackageVariable = "CLIENT_APP_PACKAGE";
    public const string TemporaryVariable = "CLIENT_TEMP_DIR";

    public static FolderSet FromEnvironment()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        var baseFolder = AppContext.BaseDirectory;
        return new FolderSet(
            Pick(WritableVariable, Path.Combine(dataHome, BuildConfiguration.PackageId)),
            Pick(StreamingVariable, Path.Combine(baseFolder, "StreamingAssets")),
            Pick(PackageVariable, Path.Combine(baseFolder, "app-package.zip")),
            Pick(TemporaryVariable, Path.Combine(Path.GetTempPath(), BuildConfiguration.PackageId)));
    }

    /// <summary>All four under one root ("data", "streaming", "app-package.zip", "temp"), for tests and tools.</summary>
    public static FolderSet UnderRoot(string root) => new(
        Path.Combine(root, "data"),
        Path.Combine(root, "streaming"),
        Path.Combine(root, "app-package.zip"),
        Path.Combine(root, "temp"));

    private static string Pick(string variable, string fallback) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value ? Path.GetFullPath(value) : fallback;
}
