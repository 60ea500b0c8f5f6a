namespace ContentBuild;

/// <summary>The importers of the build, asked in order; files that only describe another file are skipped as inputs.</summary>
public static class ContentImporters
{
    /// <summary>Import settings next to a file ("x.png.import.json"), read by that file's importer.</summary>
    public const string SettingsSuffix = ".import.json";

    public static IReadOnlyList<IContentImporter> All { get; } =
    [
        new UiPackageImporter(),
        JsonAssetImporter.DataAssets,
        JsonAssetImporter.Prefabs,
        JsonAssetImporter.Scenes,
        JsonAssetImporter.Materials,
        new TextureImporter(),
        ShaderImporter.Shaders,
        ShaderImporter.ComputeShaders,
        new MeshImporter(),
        new TextImporter(),
    ];

    public static bool IsSettingsFile(string fileName) => fileName.EndsWith(SettingsSuffix, StringComparison.OrdinalIgnoreCase);

    public static IContentImporter For(string file) =>
        All.FirstOrDefault(i => i.Accepts(Path.GetFileName(file)))
        ?? throw new ContentBuildException($"{file}: no importer for this kind of file");
}
