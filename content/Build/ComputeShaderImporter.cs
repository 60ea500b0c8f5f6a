using Engine.Graphics;

namespace ContentBuild;

/// <summary>Compute shaders (".compute") are kept as text; the build parses them so a broken one stops it here.</summary>
public sealed class ComputeShaderImporter : IContentImporter
{
    public bool Accepts(string fileName) => fileName.EndsWith(".compute", StringComparison.OrdinalIgnoreCase);

    public ImportedAsset Import(string file, string resourcePath)
    {
        var bytes = File.ReadAllBytes(file);
        if (!ComputeShader.TryParse(System.Text.Encoding.UTF8.GetString(bytes), out _, out var error))
        {
            throw new ContentBuildException($"{file}: {error}");
        }

        return new ImportedAsset(resourcePath, "ComputeShader", bytes, Compress: true, []);
    }
}
