using Base;
using Engine.Core;

namespace Client.Tests.LuaApi;

public sealed class CoreLuaExportsTests : IDisposable
{
    private readonly LuaApiWorld m_lua = new();

    public void Dispose() => m_lua.Dispose();

    [Theory]
    // the game root: its data fields both ways, its connections and settings, its Lua object
    [InlineData("local g = GameClient.Instance g.versionStr = '1.2' g.isShenHe = true return g.versionStr, g.isShenHe", "1.2,True")]
    [InlineData("local g = GameClient.Instance g.ips:Add('10.0.0.1') g.ports:Add(7101) return g.ips[0], g.ports.Count", "10.0.0.1,1")]
    [InlineData("local g = GameClient.Instance return g.TcpClient.Connected, g._pbChannel._msgIndex, g.luaObj == g.luaObj", "False,0,True")]
    [InlineData("return GameClient.BuildSettings.Debug, GameClient.BuildSettings.DownloadName", "False,")]
    [InlineData("local o = GameClient.Instance.luaObj return o.iBehaviour == GameClient.Instance, o.iGameObject.Name, o.iTransform.Parent == nil", "True,Game,True")]
    [InlineData("return GameClient.Instance:OnOrrelUpdate()", "error: 'OnOrrelUpdate' is not a member of GameClient")]
    [InlineData("return GameClient.Instance.RestartGame()", "error: ")]
    [InlineData("GameClient.Instance.versionStr = {} return 0", "error: ")]
    // logging: the frame counter both ways, the log callback a Lua function
    [InlineData("Base.Debugger.frameCount = 41 return Base.Debugger.frameCount", "41")]
    [InlineData("return Base.Debugger.Log", "error: 'Log' is not a member of Debugger")]
    // Lua timers: the instance through the singleton base, and nothing beyond the listed members
    [InlineData("return Base.LuaTimerManager.Instance ~= nil", "True")]
    [InlineData("return Base.LuaTimerManager.Instance.Clock", "error: 'Clock' is not a member of LuaTimerManager")]
    [InlineData("return Base.LuaTimerManager.Instance.AddDelayTimer(1, print)", "error: ")]
    // file helpers, whole
    [InlineData("return FileHelper.GetStringMd5('abc'), FileHelper.GetStringCRC('abc')", "900150983cd24fb0d6963f7d28e17f72,891568578")]
    [InlineData("return FileHelper.GetStringMd5({})", "error: ")]
    // image helpers, whole: the output path comes back as a second result
    [InlineData("local bytes, out = ImageHelper.AdjustImageMaxSize('no such image.png', 'out.jpg', 64, false) return bytes, out == ''", ",True")]
    [InlineData("return ImageHelper.AdjustImageMaxSize('a.png', 'b.jpg', 'big', false)", "error: ")]
    [InlineData("return NativeInterfaceHelper.ExecuteNative ~= nil, NativeFunctions ~= nil, NetworkHelper ~= nil, IOSVersionCode ~= nil, NativePhotoHelper ~= nil", "True,True,True,True,True")]
    // engine objects: activation, hierarchy, local pose, components by type name, IsType on any engine object
    [InlineData("local t = GameClient.Instance.Transform t.LocalPosition = Vector3(1, 2, 3) return t.LocalPosition.Y, t.ChildCount", "2,0")]
    [InlineData("local go = GameClient.Instance.SceneObject return go:GetComponent('GameClient') == GameClient.Instance, go:GetComponent('Nope')", "True,")]
    [InlineData("local go = GameClient.Instance.SceneObject return go:IsType('SceneObject'), go:IsType('Component'), GameClient.Instance:IsType('LuaBehaviour'), go:IsType('Nope')", "True,False,True,False")]
    [InlineData("local go = GameClient.Instance.SceneObject go:SetActive(false) local a = go.ActiveSelf go:SetActive(true) return a, go.ActiveInHierarchy", "False,True")]
    [InlineData("return GameClient.Instance.SceneObject:SetActive('yes')", "error: ")]
    [InlineData("return GameClient.Instance.SceneObject:AddComponent('GameClient')", "error: 'AddComponent' is not a member of SceneObject")]
    public void CoreReachCase(string chunk, string expected) => m_lua.Expect(chunk, expected);

    [Fact]
    public void LuaTimersTakeLuaFunctionsInBothFormsAndGoWithTheLuaState()
    {
        m_lua.Expect("""
            local timers = Base.LuaTimerManager.Instance
            fired = {}
            timers:AddFarmeTimer(1, function() fired[#fired + 1] = 'plain' end)
            timers:AddFarmeTimer(1, function(args) fired[#fired + 1] = args[0] .. args[1] end, { 'with ', 'args' })
            local gone = timers:AddFarmeTimer(1, function() fired[#fired + 1] = 'removed' end)
            timers:RemoveTimer(gone)
            timers:AddFarmeTimer(5, function() fired[#fired + 1] = 'after the state' end)
            return 0
            """, "0");
        m_lua.Step(3);
        m_lua.Expect("return table.concat(fired, ',')", "plain,with args");

        LuaManager.Instance!.Tini();
        Assert.True(LuaManager.Instance.Init(GameLaunch.EntryModule));
        m_lua.Step(6);
        Assert.DoesNotContain(m_lua.World.Log.Lines, l => l.Text.Contains("disposed"));
        m_lua.Expect("return #got", "0");
    }

    [Fact]
    public void LogCallbackSetByLuaHearsLogsUntilTheLuaStateCloses()
    {
        m_lua.Expect("heard = {} Base.Debugger.SetLogCallback(function(text, trace, kind) heard[#heard + 1] = text end) return 0", "0");
        Debugger.LogWarning("to Lua");
        m_lua.Expect("return heard[1]", "to Lua");

        LuaManager.Instance!.Tini();
        Debugger.LogWarning("after the state closed");
        Assert.Null(Debugger.logCallback);
    }

    [Fact]
    public void MembersOfADestroyedObjectAreLuaErrorsAndTheStateGoesOn()
    {
        var other = new SceneObject("Other");
        m_lua.Env.SetGlobal("other", other);
        EngineObject.DestroyImmediate(other);

        m_lua.Expect("other:SetActive(true)", "error: has been destroyed");
        m_lua.Expect("return other.Transform", "error: has been destroyed");
        m_lua.Expect("return other.IsAlive", "False");
        Assert.True(other.ActiveSelf);
    }
}
