namespace ContentBuild;

/// <summary>
/// What an importer made of one content file: the asset as the bundle stores it, with its sub-assets, and the assets
/// of their own that the same file gives (an interface package's atlas pages).
/// </summary>
public sealed record ImportedAsset(string Path, string TypeName, byte[] Payload, bool Compress, IReadOnlyList<ImportedSubAsset> SubAssets, IReadOnlyList<ImportedAsset>? Companions = null);
