namespace ContentBuild;

/// <summary>What an importer made of one content file: the asset as the bundle stores it, with its sub-assets.</summary>
public sealed record ImportedAsset(string Path, string TypeName, byte[] Payload, bool Compress, IReadOnlyList<ImportedSubAsset> SubAssets);
