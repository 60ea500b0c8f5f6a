using Base;
using Engine.Core;
using QK.Lua;

namespace Client.Tests.LuaApi;

public sealed class ServiceTableTests : IDisposable
{
    private readonly LuaApiWorld m_lua = new();

    public void Dispose() => m_lua.Dispose();

    [Theory]
    [InlineData("return S.GetType('Transform') ~= nil, rawequal(S.GetType('Transform'), S.GetType('Engine.Core.Transform'))", "True,True")]
    [InlineData("return S.GetType('Base.TCPClient') ~= nil, S.GetType('GameClient') ~= nil, S.GetType('Nope') == nil, S.GetType('') == nil", "True,True,True,True")]
    [InlineData("return S.GetType('System.IO.File, /tmp/evil.dll') == nil, S.GetType('System.IO.File, System.Private.CoreLib') ~= nil", "True,True")]
    [InlineData("return S.GetFileName('a/b/c.txt'), S.GetFileName('c'), S.GetFileName('a/')", "c.txt,c,")]
    [InlineData("return S.IsOrrelAndroid(), S.IsOrrelEditor(), S.IsMiniBuild(), S.IsDevBuild()", "True,False,False,False")]
    [InlineData("S.SafeDestroy(nil) S.SafeDestroyImmediately(nil) S.SafeDestroyGameObject(nil) return 0", "0")]
    [InlineData("return S.IsType(GameClient.Instance, 'Behaviour'), GameClient.Instance:SafeDestroy()", "error: 'SafeDestroy' is not a member of GameClient")]
    [InlineData("return S.DoesResourceExist('demo/HELLO.txt'), S.DoesResourceExist('Demo/Nope.txt'), S.IsResourceAvailable('Demo/Hello.txt'), S.IsResourceAvailable('Nope')", "True,False,True,False")]
    [InlineData("return S.LoadResource('Demo/Hello.txt', 'TextAsset').Text, S.LoadResource('Demo/Hello.txt', 'Nope')", "hello,")]
    [InlineData("return S.LoadResourceAtPath('Demo/Hello.txt', 'TextAsset')", "")]
    [InlineData("return S.GetPrefabHandle(nil), S.Instantiate(12345)", "0,")]
    [InlineData("return S.GetPrefabHandle(GameClient.Instance.SceneObject)", "0")]
    [InlineData("return S.LoadResourceAsync('Demo/Hello.txt')", "error: ")]
    [InlineData("return S.LoadConfigFile('Nope'), S.LoadLanguageConfigFile('Nope'), S.LoadPbFile('Lua/GameMain.lua') ~= nil", ",,True")]
    [InlineData("S.LoadConfigBinFile('x') S.Collect(false) S.Collect(true) S.Reimport() return 0", "0")]
    [InlineData("return S.GetVideoPath('Nope.mp4')", "")]
    [InlineData("S.RegisterTypeResolvingAssembly('/tmp/evil.dll') return S.GetType('Evil') == nil", "True")]
    public void ServiceCase(string chunk, string expected) => m_lua.Expect("local S = QK.Lua.LuaCallCoreFunctions " + chunk, expected);

    [Fact]
    public void TypesResolveOnceAndRegisteredModulesOnlyByName()
    {
        var transform = LuaCallCoreFunctions.GetType("Transform");
        Assert.Same(typeof(Transform), transform);
        Assert.Same(transform, LuaCallCoreFunctions.GetType("Transform"));
        Assert.Null(LuaCallCoreFunctions.GetType("Xunit.FactAttribute"));

        LuaCallCoreFunctions.RegisterTypeResolvingAssembly("xunit.core");
        LuaCallCoreFunctions.RegisterTypeResolvingAssembly("xunit.core");
        LuaCallCoreFunctions.RegisterTypeResolvingAssembly("../../tmp/evil");
        Assert.Same(typeof(FactAttribute), LuaCallCoreFunctions.GetType("Xunit.FactAttribute"));
        Assert.Null(LuaCallCoreFunctions.GetType("Evil.Type"));
    }

    [Fact]
    public void AsynchronousLoadsAnswerByTheIdLuaChose()
    {
        m_lua.Expect("""
            local S = QK.Lua.LuaCallCoreFunctions
            S.LoadResourceAsync('Demo/Hello.txt', 'TextAsset', 7)
            S.LoadResourceAsync('Demo/Hello.txt', 'Misspelt', 8)
            local before = #got
            S.LoadResourceAsync('Demo/Nope.txt', 'TextAsset', 9)
            S.DownloadOptionalResource('Demo/Hello.txt', 10)
            return before, got[1], got[#got]
            """, "1,8=nil,downloaded 10");
        m_lua.StepUntil(() => m_lua.Got.Count == 4);
        Assert.Equal(["10", "7=hello", "8=nil", "9=nil"], m_lua.Got.Select(g => g.Replace("downloaded ", string.Empty)).Order());
        m_lua.Expect("return #got", "4");
    }

    [Fact]
    public void ASceneObjectLoadedWithoutLoadResourceFinishedIsDestroyedAndWithItReachesLua()
    {
        m_lua.Expect("QK.Lua.LuaCallCoreFunctions.LoadResourceAsync('Demo/Thing.prefab', 'SceneObject', 3) return 0", "0");
        m_lua.StepUntil(() => m_lua.Got.Count == 1);
        m_lua.Expect("return got[1]", "3=Thing");
        Assert.Contains(LiveThings(), o => o.IsAlive);

        foreach (var thing in LiveThings())
        {
            EngineObject.DestroyImmediate(thing);
        }

        // As an entry module that defines no LoadResourceFinished leaves it.
        CoreCallLuaFunctions.LoadResourceFinished = null;
        m_lua.Expect("QK.Lua.LuaCallCoreFunctions.LoadResourceAsync('Demo/Thing.prefab', 'SceneObject', 4) return 0", "0");
        m_lua.StepUntil(() => ResourceLoader.GetCurrentAsyncCount() == 0);
        m_lua.Step(2);
        Assert.Empty(LiveThings());
        m_lua.Expect("return #got", "1");
    }

    [Fact]
    public void InstanceHandlesFromLuaMakeCopiesAndCountReferences()
    {
        m_lua.Expect("QK.Lua.LuaCallCoreFunctions.LoadResourceAsync('Demo/Thing.prefab', 'SceneObject', 6) return 0", "0");
        m_lua.StepUntil(() => m_lua.Got.Count == 1);
        var thing = LiveThings().Single();
        m_lua.Env.SetGlobal("thing", thing);
        m_lua.Expect("""
            local S = QK.Lua.LuaCallCoreFunctions
            local handle = S.GetPrefabHandle(thing)
            local copy = S.Instantiate(handle)
            S.IncPrefabReference(thing)
            S.DecPrefabReference(handle)
            return handle > 0, copy.Name, S.GetPrefabHandle(copy) == handle
            """, "True,Thing,True");
    }

    [Fact]
    public void ALoadInFlightAcrossARelaunchIsDroppedAndItsInstanceDestroyed()
    {
        m_lua.Expect("QK.Lua.LuaCallCoreFunctions.LoadResourceAsync('Demo/Thing.prefab', 'SceneObject', 5) return 0", "0");
        LuaManager.Instance!.Tini();
        Assert.True(LuaManager.Instance.Init(GameLaunch.EntryModule));

        m_lua.StepUntil(() => ResourceLoader.GetCurrentAsyncCount() == 0 && m_lua.World.Log.Lines.Any(l => l.Text.Contains("request 5")));
        m_lua.Step(2);
        m_lua.Expect("return #got", "0");
        Assert.Empty(LiveThings());
    }

    [Fact]
    public void AnErrorInLoadResourceFinishedLeavesTheSharedArrayEmptyAndTheNextLoadAnswered()
    {
        m_lua.Expect("failFinished = true QK.Lua.LuaCallCoreFunctions.LoadResourceAsync('Demo/Hello.txt', 'Nope', 1) return 0", "error: finished failed on purpose");
        m_lua.Expect("failFinished = true QK.Lua.LuaCallCoreFunctions.LoadResourceAsync('Demo/Hello.txt', 'TextAsset', 2) return 0", "0");
        m_lua.StepUntil(() => ResourceLoader.GetCurrentAsyncCount() == 0);
        m_lua.Step(2);
        m_lua.Expect("QK.Lua.LuaCallCoreFunctions.LoadResourceAsync('Demo/Hello.txt', 'TextAsset', 3) return 0", "0");
        m_lua.StepUntil(() => m_lua.Got.Count == 1);
        m_lua.Expect("return got[1]", "3=hello");
    }

    private static IEnumerable<SceneObject> LiveThings() =>
        SceneManager.ActiveScene.GetRootObjects().Where(o => o.IsAlive && o.Name.StartsWith("Thing", StringComparison.Ordinal));
}
