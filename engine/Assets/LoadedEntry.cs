namespace Engine.Assets;

/// <summary>What a bundle has already produced for one index entry, so every load of a path gives the same objects.</summary>
internal sealed class LoadedEntry(BundleEntry entry)
{
    public BundleEntry Entry { get; } = entry;

    public object? Main { get; set; }

    public object?[] SubAssets { get; } = new object?[entry.SubAssets.Length];
}
