using Base;
using Engine.Core;
using Engine.Graphics;
using Engine.Lua;
using Engine.Math;
using Engine.Tween;
using QK.Lua;

namespace Client.Tests.LuaApi;

/// <summary>The tween services and handles as the game's Lua uses them, stepped through real frames.</summary>
public sealed class TweenLuaExportsTests : IDisposable
{
    private const double Frame = 1.0 / 60;
    private readonly HeadlessHost m_host = new();
    private readonly LuaEnv m_lua = new();

    public TweenLuaExportsTests()
    {
        Engine.Core.Log.EchoToConsole = false;
        LuaExports.Register(m_lua);
        m_host.Step(Frame);
    }

    public void Dispose()
    {
        m_lua.Dispose();
        m_host.Dispose();
    }

    [Fact]
    public void NumberTweenCallsLuaWithItsHandleThenKillsOnceAndItsTargetIsReused()
    {
        m_lua.DoString("""
            values, kills = {}, {}
            QK.Lua.LuaCallCoreFunctions.SetTweenCallback(
                function(handle) kills[#kills + 1] = handle end,
                function(handle, x) values[#values + 1] = { handle, x } end, nil, nil, nil)
            first = QK.Lua.LuaCallCoreFunctions.TweenToFloat(7, 0, 1, 0.5)
            """);

        m_host.Step(32, Frame);
        var rising = m_lua.DoString("""
            local ok = #values == 30
            for i = 2, #values do ok = ok and values[i][1] == 7 and values[i][2] > values[i - 1][2] end
            return ok, values[#values][2], #kills, kills[1]
            """);
        var target = (LuaCallCoreFunctions.FloatHelper)CapturedTarget();
        m_lua.DoString("second = QK.Lua.LuaCallCoreFunctions.TweenToFloat(8, 5, 6, 0.1)");
        var reused = (LuaCallCoreFunctions.FloatHelper)CapturedTarget();

        Assert.Equal([true, 1.0, 1L, 7L], rising);
        Assert.Same(target, reused);
        Assert.Equal(8, reused.handle);
    }

    [Fact]
    public void NumberTweenBeforeItsCallbackIsSetStartsNothing()
    {
        var result = m_lua.DoString("""
            QK.Lua.LuaCallCoreFunctions.SetTweenCallback(nil, function() end, nil, nil, nil)
            return QK.Lua.LuaCallCoreFunctions.TweenToFloat(1, 0, 1, 1) ~= nil, QK.Lua.LuaCallCoreFunctions.TweenToFloat2(1, 0, 0, 1, 1, 1) == nil
            """);

        Assert.Equal([true, true], result);
    }

    [Fact]
    public void VectorCallbacksGetEveryComponent()
    {
        m_lua.DoString("""
            seen = {}
            QK.Lua.LuaCallCoreFunctions.SetTweenCallback(nil, nil,
                function(h, x, y) seen[2] = { h, x, y } end,
                function(h, x, y, z) seen[3] = { h, x, y, z } end,
                function(h, x, y, z, w) seen[4] = { h, x, y, z, w } end)
            QK.Lua.LuaCallCoreFunctions.TweenToFloat2(2, 0, 0, 2, 4, 0)
            QK.Lua.LuaCallCoreFunctions.TweenToFloat3(3, 0, 0, 0, 2, 4, 6, 0)
            QK.Lua.LuaCallCoreFunctions.TweenToFloat4(4, 0, 0, 0, 0, 2, 4, 6, 8, 0)
            """);

        m_host.Step(Frame);

        Assert.Equal([2L, 2.0, 4.0, 3L, 2.0, 4.0, 6.0, 4L, 2.0, 4.0, 6.0, 8.0],
            m_lua.DoString("local r = {} for d = 2, 4 do for _, v in ipairs(seen[d]) do r[#r + 1] = v end end return table.unpack(r)"));
    }

    [Fact]
    public void WorldMoveReachesItsWorldPositionUnderAMovedParentAndLocalMoveStaysLocal()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var world = new SceneObject("world");
        world.Transform.SetParent(parent.Transform, false);
        var local = new SceneObject("local");
        local.Transform.SetParent(parent.Transform, false);

        LuaCallCoreFunctions.TweenTransformMove(world.Transform, 1, 2, 3, 0.1f, false);
        LuaCallCoreFunctions.TweenTransformMove(local.Transform, 1, 2, 3, 0.1f, true);
        LuaCallCoreFunctions.TweenTransformScale(local.Transform, 2, 2, 2, 0.1f);
        m_host.Step(10, Frame);

        Assert.Equal(new Vector3(1, 2, 3), world.Transform.Position);
        Assert.Equal(new Vector3(11, 2, 3), local.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), local.Transform.LocalScale);
    }

    [Fact]
    public void OptionsApplyOnlyToTheirKindOfTween()
    {
        var mover = new SceneObject("mover");
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Color = new Color(0.2f, 0.4f, 0.6f, 0f);
        var fade = LuaCallCoreFunctions.TweenSpriteRendererColor(sprite, 1, 1, 1, 1, 0.1f);
        var move = LuaCallCoreFunctions.TweenTransformMove(mover.Transform, 5, 5, 5, 0.1f, true);
        m_lua.SetGlobal("fade", fade);
        m_lua.SetGlobal("move", move);

        m_lua.DoString("""
            fade:SetAlphaOnly(true)
            move:SetAlphaOnly(true)
            fade:SetConstraint(4)
            move:SetConstraint(4)
            assert(move:SetIntId(12) == move)
            """);
        m_host.Step(10, Frame);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), sprite.Color);
        Assert.Equal(new Vector3(0, 5, 0), mover.Transform.LocalPosition);
        Assert.Equal(12, move.intId);
    }

    [Fact]
    public void DestroyedTransformEndsItsTweenAndFreesItsTarget()
    {
        var mover = new SceneObject("mover");
        var tween = LuaCallCoreFunctions.TweenTransformScale(mover.Transform, 3, 3, 3, 1f);
        m_host.Step(Frame);

        SceneObject.Destroy(mover);
        m_host.Step(3, Frame);

        Assert.False(tween.IsActive);
    }

    [Fact]
    public void HandlesFromLuaBuildSequencesAndKillOnce()
    {
        var result = m_lua.DoString("""
            local manager = Base.TweenManager.Instance
            local log = {}
            local seq = manager:SetTweenHandle(Engine.Tween.Tweens.Sequence())
            local value = 0
            local plain = manager:To(function() return value end, function(v) value = v end, 10.0, 0.1)
            manager:AppendInterval(seq, 0.05)
            manager:AppendCallback(seq, function() log[#log + 1] = "step" end)
            manager:OnComplete(seq, function() log[#log + 1] = "done" end)
            manager:SetLoops(plain, 2, Engine.Tween.LoopType.Yoyo)
            manager:GetTweenByHandle(plain):SetEase(Engine.Tween.Ease.Linear)
            local ok, err = pcall(function() manager:SetLoops(99, 1) end)
            result = { seq = seq, plain = plain, log = log, bad = not ok and tostring(err):find("99") ~= nil, get = function() return value end }
            return seq, plain, result.bad
            """);
        m_host.Step(20, Frame);
        var after = m_lua.DoString("return table.concat(result.log, ','), result.get()");
        m_lua.DoString("Base.TweenManager.Instance:KillByHandle(result.plain) Base.TweenManager.Instance:KillByHandle(result.plain)");

        Assert.Equal([1L, 2L, true], result);
        Assert.Equal(["step,done", 0.0], after);
    }

    [Fact]
    public void DisposingTheLuaStateKillsTheTweensThatCallItAndClearsTheCallbacks()
    {
        m_lua.DoString("""
            kills = 0
            QK.Lua.LuaCallCoreFunctions.SetTweenCallback(function() kills = kills + 1 end, function() end, nil, nil, nil)
            number = QK.Lua.LuaCallCoreFunctions.TweenToFloat(3, 0, 1, 5)
            handle = Base.TweenManager.Instance:To(function(v) end, 0.0, 1.0, 5)
            """);
        var number = m_lua.GetGlobal<Tween>("number")!;
        var handle = TweenManager.Instance.GetTweenByHandle(1)!;
        m_host.Step(Frame);

        LuaCallCoreFunctions.Tini();
        m_host.Step(Frame);

        Assert.False(number.IsActive);
        Assert.False(handle.IsActive);
        Assert.Null(QK.Lua.LuaCallCoreFunctions.TweenToFloat(1, 0, 1, 1));
        Assert.Equal(0L, m_lua.DoString("return kills")[0]);
    }

    /// <summary>The target of the last number tween made, as its getter's owner.</summary>
    private object CapturedTarget()
    {
        var tween = m_lua.GetGlobal<Tween>(m_lua.DoString("return second ~= nil")[0] is true ? "second" : "first")!;
        var getter = typeof(Tweener<float>).GetField("m_getter", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(tween);
        return ((Delegate)getter!).Target!;
    }
}
