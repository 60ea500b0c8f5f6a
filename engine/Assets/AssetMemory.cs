namespace Engine.Assets;

/// <summary>Memory of the assets that bundles produced.</summary>
public static class AssetMemory
{
    /// <summary>
    /// Unloads the assets nothing uses any more: the garbage collector reclaims every asset no live object refers
    /// to, and each bundle open in this engine forgets them and gives back the decode budget they took. Bundles hold
    /// their assets weakly, so an asset in use stays and one that is gone decodes again when next asked for.
    /// </summary>
    public static UnloadUnusedAssetsOperation UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        foreach (var bundle in AssetBundle.OpenInThisEngine())
        {
            bundle.ForgetReclaimedAssets();
        }

        var operation = new UnloadUnusedAssetsOperation();
        operation.Complete();
        return operation;
    }
}
