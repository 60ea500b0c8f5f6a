using Base;
using Engine.Lua;
using QK.Resource;

namespace QK.Lua;

/// <summary>What Lua reaches of resource management: the manager and the load runner in part, the catalogue records, package paths, the app package and scene loading whole.</summary>
public static class ResourceLuaExports
{
    public static void Register(LuaEnv env)
    {
        LuaExports.Export(env, typeof(ResourceManager), LuaMembers.Only(
            nameof(ResourceManager.Instance), nameof(ResourceManager.Init), nameof(ResourceManager.LoadStreamingResourceList), nameof(ResourceManager.LoadResourceList),
            nameof(ResourceManager.GetResourceData), nameof(ResourceManager.GetUnpackageResPath), nameof(ResourceManager.UnloadUnusedAssets),
            nameof(ResourceManager.GetStreamingFile), nameof(ResourceManager.HasStreamingFile), nameof(ResourceManager.SetOptionalResourseLevel),
            nameof(ResourceManager.PushTag), nameof(ResourceManager.PopTag), nameof(ResourceManager.IsResourcePackageNecessary), nameof(ResourceManager.Dump),
            nameof(ResourceManager.StreamingRootPath), nameof(ResourceManager.DataPath), nameof(ResourceManager.StreamingPath),
            nameof(ResourceManager.ResourceUrl), nameof(ResourceManager.ResourceUrl2), nameof(ResourceManager.resourceContainer),
            nameof(ResourceManager.StreamingResourceList), nameof(ResourceManager.packagePathProvider), nameof(ResourceManager.LanguageBase),
            nameof(ResourceManager.Language), nameof(ResourceManager.IsLuaDebug), nameof(ResourceManager.IsTestPatch),
            nameof(ResourceManager.suppressSynchronConflict), nameof(ResourceManager.logEnabled), nameof(ResourceManager.novice)));
        LuaExports.Export(env, typeof(ResourceRunner), LuaMembers.Only(
        [
            nameof(ResourceRunner.Instance), nameof(ResourceRunner.LoadResourceAsync), nameof(ResourceRunner.InstantiateFromCache),
            nameof(ResourceRunner.IncreasePrefabReference), nameof(ResourceRunner.DecreasePrefabReference), nameof(ResourceRunner.maxConcurrentAsyncLoading),
            nameof(ResourceRunner.currentAsyncLoadingCount), nameof(ResourceRunner.maxInstatiationPerFrame), .. EngineLuaExports.ComponentMembers,
        ]));
        LuaExports.Export(env, typeof(ResourcePackage));
        LuaExports.Export(env, typeof(SingleResource));
        LuaExports.Export(env, typeof(ResourceL10n));
        LuaExports.Export(env, typeof(ResourceType));
        LuaExports.Export(env, typeof(ResourcePackageContainer));
        LuaExports.Export(env, typeof(PackagePathProvider));
        LuaExports.Export(env, typeof(ProductPackagePathProvider));
        LuaExports.Export(env, typeof(AndroidPackagePathProvider));
        LuaExports.Export(env, typeof(EditorPackagePathProvider));
        LuaExports.Export(env, typeof(StreamingAssetLoad));
        LuaExports.Export(env, typeof(SceneLoader));
        LuaExports.Export(env, typeof(SceneAsyncLoader));
    }
}
