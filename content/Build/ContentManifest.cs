using System.Text.Json;
using System.Text.Json.Serialization;

namespace ContentBuild;

/// <summary>
/// "packages.json" at the top of the content folder: which source folders go into which package, under which
/// resource path ("Lua" into "Install/Lua" gives "Assets/GameResource/Install/Lua/..."), with type flags and
/// dependencies by package name.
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

    public List<PackageSource> Packages { get; set; } = [];

    public static ContentManifest Load(ContentRoot root)
    {
        var path = root.Resolve(FileName);
        try
        {
            return JsonSerializer.Deserialize<ContentManifest>(File.ReadAllText(path), JsonOptions)
                ?? throw new ContentBuildException($"{path} is empty");
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            throw new ContentBuildException($"{path}: {ex.Message}");
        }
    }
}
