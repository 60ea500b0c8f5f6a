using System.Text.Json;
using System.Text.Json.Serialization;

namespace ContentBuild;

/// <summary>
/// "packages.json" at the top of the content folder: which source folders go into which package, under which
/// resource path ("Lua" into "Install/Lua" gives "Assets/GameResource/Install/Lua/..."), with type flags and
/// dependencies by package name, and the version string of the resource list it makes (letters, digits, ".", "_", "-").
/// </summary>
public sealed class ContentManifest
{
    public const string FileName = "packages.json";

    /// <summary>How the build reads its JSON files: any letter case, comments, enums by name.</summary>
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new JsonStringEnumConverter() },
    };

    public const string DefaultVersion = "2.4.0";

    public List<PackageSource> Packages { get; set; } = [];

    public string Version { get; set; } = DefaultVersion;

    /// <param name="fileName">The manifest's path relative to the content folder.</param>
    public static ContentManifest Load(ContentRoot root, string fileName = FileName)
    {
        var path = root.Resolve(fileName);
        try
        {
            var manifest = JsonSerializer.Deserialize<ContentManifest>(File.ReadAllText(path), JsonOptions)
                ?? throw new ContentBuildException($"{path} is empty");
            if (string.IsNullOrEmpty(manifest.Version) || !manifest.Version.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            {
                throw new ContentBuildException($"{path}: the version \"{manifest.Version}\" may hold only letters, digits, \".\", \"_\" and \"-\"");
            }

            return manifest;
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            throw new ContentBuildException($"{path}: {ex.Message}");
        }
    }
}
