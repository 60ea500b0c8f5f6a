namespace ContentBuild;

/// <summary>Turns one kind of content file into an asset; picked by file name.</summary>
public interface IContentImporter
{
    bool Accepts(string fileName);

    /// <summary>Imports <paramref name="file"/> as the asset at <paramref name="resourcePath"/> (the file's resource path).</summary>
    ImportedAsset Import(string file, string resourcePath);
}
