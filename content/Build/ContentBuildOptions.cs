namespace ContentBuild;

/// <summary>What one content build makes and where; see <see cref="ContentBuildCommand.Usage"/>.</summary>
public sealed class ContentBuildOptions
{
    /// <summary>The manifest's path in the content folder.</summary>
    public string Manifest { get; set; } = ContentManifest.FileName;

    public string OutFolder { get; set; } = "out";

    public string? ServerFolder { get; set; }

    public string ServerVersion { get; set; } = ContentBuildCommand.DefaultServerVersion;

    public string? ClientPackageFolder { get; set; }

    public string ClientVersion { get; set; } = ClientPackageLayout.DefaultVersion;

    /// <summary>Null for one above every earlier build's.</summary>
    public int? VersionCode { get; set; }
}
