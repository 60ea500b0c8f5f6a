using System.Text.Json;
using Engine.Assets;

namespace ContentBuild;

/// <summary>
/// Assets kept as JSON text whose objects the engine builds when loading: data assets (".asset"), prefabs
/// (".prefab"), scenes (".orrel") and materials (".mat"). The build checks that the text parses, so a broken file stops it here.
/// </summary>
public sealed class JsonAssetImporter(string extension, string typeName) : IContentImporter
{
    public static JsonAssetImporter DataAssets { get; } = new(".asset", DataAsset.TypeName);

    public static JsonAssetImporter Prefabs { get; } = new(".prefab", "Prefab");

    public static JsonAssetImporter Scenes { get; } = new(".orrel", "Scene");

    public static JsonAssetImporter Materials { get; } = new(".mat", "Material");

    public bool Accepts(string fileName) => fileName.EndsWith(extension, StringComparison.OrdinalIgnoreCase);

    public ImportedAsset Import(string file, string resourcePath)
    {
        var bytes = File.ReadAllBytes(file);
        try
        {
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ContentBuildException($"{file}: the top of a {typeName} file must be a JSON object");
            }
        }
        catch (JsonException ex)
        {
            throw new ContentBuildException($"{file}: {ex.Message}");
        }

        return new ImportedAsset(resourcePath, typeName, bytes, Compress: true, []);
    }
}
