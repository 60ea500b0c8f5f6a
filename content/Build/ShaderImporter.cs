using Engine.Graphics;

namespace ContentBuild;

/// <summary>Shaders (".shader") are kept as text; the build parses them so a broken shader stops it here.</summary>
public sealed class ShaderImporter : IContentImporter
{
    public bool Accepts(string fileName) => fileName.EndsWith(".shader", StringComparison.OrdinalIgnoreCase);

    public ImportedAsset Import(string file, string resourcePath)
    {
        var bytes = File.ReadAllBytes(file);
        if (!ShaderParser.TryParse(System.Text.Encoding.UTF8.GetString(bytes), out _, out var error))
        {
            throw new ContentBuildException($"{file}: {error}");
        }

        return new ImportedAsset(resourcePath, "Shader", bytes, Compress: true, []);
    }
}
