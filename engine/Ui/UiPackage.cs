/*
 * Holds what the registry built from one description: the images, indexed by name for address
 * lookups, and the atlas pages they draw from, kept here so that unloading can dispose them.
 */
namespace Engine.Ui;

/// <summary>A registered interface package: its images over its atlas pages.</summary>
public sealed class UiPackage
{
    private readonly Dictionary<string, UiPackageItem> m_byName;

    internal UiPackage(string id, string name, string assetPath, IReadOnlyList<UiPackageItem> items, IReadOnlyList<UiTexture> atlases)
    {
        this.id = id;
        this.name = name;
        this.assetPath = assetPath;
        this.items = items;
        this.atlases = atlases;
        m_byName = new Dictionary<string, UiPackageItem>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            // When two images share a name the first one wins; the later one stays reachable
            // through items.
            m_byName.TryAdd(item.name, item);
        }
    }

#pragma warning disable IDE1006
    public string id { get; }

    public string name { get; }

    public string assetPath { get; }

    public IReadOnlyList<UiPackageItem> items { get; }

    internal IReadOnlyList<UiTexture> atlases { get; }
#pragma warning restore IDE1006

    public UiPackageItem? GetItemByName(string itemName) => m_byName.GetValueOrDefault(itemName);

    internal void Unload()
    {
        // The registry makes the item textures over these pages with UiDestroyMethod.None, so the
        // pages are what gets disposed.
        foreach (var atlas in atlases)
        {
            atlas.Dispose();
        }
    }
}
