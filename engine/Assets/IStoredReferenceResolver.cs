namespace Engine.Assets;

/// <summary>Resolves references that stored values make: to objects of the same tree by id, and to assets by path.</summary>
internal interface IStoredReferenceResolver
{
    /// <summary>Null (after logging) when the tree has no such object or it cannot serve as <paramref name="type"/>.</summary>
    object? ResolveObject(long id, Type type);

    /// <summary>Null (after logging) when no open bundle has the asset.</summary>
    object? ResolveAsset(string path, string? subAssetName, Type type);
}
