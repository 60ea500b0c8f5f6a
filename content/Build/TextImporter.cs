using Engine.Assets;

namespace ContentBuild;

/// <summary>
/// Text assets: Lua scripts become "&lt;name&gt;.lua.bytes" (the script loader reads "Install/&lt;module path&gt;.lua.bytes"),
/// and ".bytes", ".txt", ".json" and ".pb" files keep their names.
/// </summary>
public sealed class TextImporter : IContentImporter
{
    private static readonly string[] s_extensions = [".lua", ".bytes", ".txt", ".json", ".pb"];

    public bool Accepts(string fileName) => s_extensions.Contains(Path.GetExtension(fileName), StringComparer.OrdinalIgnoreCase);

    public ImportedAsset Import(string file, string resourcePath)
    {
        var path = resourcePath.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? resourcePath + ".bytes" : resourcePath;
        return new ImportedAsset(path, TextAsset.TypeName, File.ReadAllBytes(file), Compress: true, []);
    }
}
