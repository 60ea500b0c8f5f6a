namespace Engine.Assets;

/// <summary>Resolves asset references of a file that has no object tree of its own (data assets).</summary>
internal sealed class AssetReferenceResolver(AssetDecodeContext context) : IStoredReferenceResolver
{
    public object? ResolveObject(long id, Type type)
    {
        context.Fail($"reference to object {id}: a data asset has no objects of its own");
        return null;
    }

    public object? ResolveAsset(string path, string? subAssetName, Type type) => context.ResolveAsset(path, subAssetName, type);
}
