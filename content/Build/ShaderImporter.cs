using Engine.Graphics;

namespace ContentBuild;

/// <summary>
/// Shaders (".shader") and compute shaders (".compute") are kept as text; the build parses them so a broken one
/// stops it here.
/// </summary>
public sealed class ShaderImporter : IContentImporter
{
    private readonly string m_extension;
    private readonly string m_typeName;
    private readonly Func<string, string?> m_check;

    private ShaderImporter(string extension, string typeName, Func<string, string?> check)
    {
        m_extension = extension;
        m_typeName = typeName;
        m_check = check;
    }

    public static ShaderImporter Shaders { get; } = new(".shader", "Shader", static text => ShaderParser.TryParse(text, out _, out var error) ? null : error);

    public static ShaderImporter ComputeShaders { get; } = new(".compute", "ComputeShader", static text => ComputeShader.TryParse(text, out _, out var error) ? null : error);

    public bool Accepts(string fileName) => fileName.EndsWith(m_extension, StringComparison.OrdinalIgnoreCase);

    public ImportedAsset Import(string file, string resourcePath)
    {
        var bytes = File.ReadAllBytes(file);
        if (m_check(System.Text.Encoding.UTF8.GetString(bytes)) is { } error)
        {
            throw new ContentBuildException($"{file}: {error}");
        }

        return new ImportedAsset(resourcePath, m_typeName, bytes, Compress: true, []);
    }
}
