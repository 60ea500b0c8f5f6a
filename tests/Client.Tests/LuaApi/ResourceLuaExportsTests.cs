namespace Client.Tests.LuaApi;

public sealed class ResourceLuaExportsTests : IDisposable
{
    private readonly LuaApiWorld m_lua = new();

    public void Dispose() => m_lua.Dispose();

    [Theory]
    // the manager: records by name with their packages, paths, settings both ways, nothing beyond its list
    [InlineData("local r = M.Instance:GetResourceData('Demo/Hello.txt') return r.Path, r.Package.Type, r.Package.IsInstall", "Assets/GameResource/Demo/Hello.txt,1,True")]
    [InlineData("return M.Instance:GetResourceData('Demo/Nope.txt')", "")]
    [InlineData("M.ResourceUrl = 'http://cdn/' M.IsLuaDebug = true return M.ResourceUrl, M.IsLuaDebug", "http://cdn/,True")]
    [InlineData("return M.DataPath == M.Instance.packagePathProvider.DataPath", "error: ")]
    [InlineData("return M.Instance.resourceContainer.Count > 0, M.Instance.StreamingResourceList ~= nil", "True,True")]
    [InlineData("return M.Instance:LoadAssetBundle(nil)", "error: 'LoadAssetBundle' is not a member of ResourceManager")]
    [InlineData("return M.Instance:Release(nil, nil)", "error: 'Release' is not a member of ResourceManager")]
    [InlineData("M.PushTag('t') M.PopTag() return Base.ResourceManager.IsResourcePackageNecessary(M.Instance:GetResourceData('Demo/Hello.txt').Package)", "True")]
    // the load runner: its operations and the three properties only
    [InlineData("local r = Base.ResourceRunner.Instance return r.maxConcurrentAsyncLoading, r.maxInstatiationPerFrame, r.currentAsyncLoadingCount", "32,16,0")]
    [InlineData("return Base.ResourceRunner.Instance:TryInstantiateFromCache('x')", "error: 'TryInstantiateFromCache' is not a member of ResourceRunner")]
    [InlineData("return Base.ResourceRunner.Instance:InstantiateFromCache(99)", "")]
    // scenes, the app package and the records' enum
    [InlineData("return Base.SceneLoader.HasScene('Game'), Base.SceneLoader.HasScene('Nowhere')", "False,False")]
    [InlineData("return StreamingAssetLoad.ExistsFile('nothing.txt'), Base.ResourceType.Install, Base.ResourceType.Optional", "False,1,8")]
    public void ResourceReachCase(string chunk, string expected) => m_lua.Expect("local M = Base.ResourceManager " + chunk, expected);

    [Fact]
    public void ALuaRunnerLoadCallsBackTheLuaFunction()
    {
        m_lua.Expect("""
            loaded = nil
            Base.ResourceRunner.Instance:LoadResourceAsync('Demo/Hello.txt', QK.Lua.LuaCallCoreFunctions.GetType('TextAsset'), 2, function(asset) loaded = asset.Text end)
            return 0
            """, "0");
        m_lua.StepUntil(() => m_lua.Run("return loaded") == "hello");
    }
}
