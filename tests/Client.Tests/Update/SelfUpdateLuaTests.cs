/*
 * Drives the self-update from Lua inside a simulated client and checks both the values Lua
 * receives and the steps and failures its handlers record. Each test builds its own UpdateWorld,
 * whose constructor starts Lua, and then runs chunks through world.Lua. Start begins the update,
 * Go runs the callback of the last step reported, and Got reads back what the handlers noted, in
 * order.
 */
using Base;
using QK.Lua;
using static Client.Tests.Update.UpdateWorld;

namespace Client.Tests.Update;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// these tests go through static instances such as SelfUpdateManager.Instance.
/// </summary>
[Collection(nameof(Download.DownloadTuning))]
public sealed class SelfUpdateLuaTests
{
    private static UpdateWorld World() => new([], [Package("plain", ResourceType.Normal, "v2", "Plain.txt")]);

    [Fact]
    public void LuaReadsTheFiguresOfAnUpdateThatHasNoneAndReachesOnlyTheOperationsMeantForIt()
    {
        using var world = World();
        // Lua prints a float with its fraction, so "1.0 0" also shows that Progress arrives as a
        // float and TotalSize as an integer.
        Assert.Equal("1.0 0", world.Lua("local p = Base.SelfUpdateManager.Instance:GetTotalProgress(0) return p.Progress .. ' ' .. p.TotalSize"));
        Assert.Equal("1.0 0", world.Lua("local p = Base.SelfUpdateManager.Instance:GetTotalProgress(7) return p.Progress .. ' ' .. p.TotalSize"));
        // An index without a group gives zero progress and a warning rather than a Lua error,
        // whereas the total above still reads 1.0 for 7.
        Assert.Equal("0.0 0", world.Lua("local p = Base.SelfUpdateManager.Instance:GetGroupProgress(-1) return p.Progress .. ' ' .. p.TotalSize"));
        Assert.Contains(world.Warnings, w => w.Contains("there is no group -1", StringComparison.Ordinal));
        // Lua's == on two objects needs the same reference or an equality metamethod, so this
        // checks more than matching figures.
        Assert.Equal("true", world.Lua("local U = Base.SelfUpdateManager return tostring(U.Instance:GetTotalProgress(0) == U.Instance:GetGroupProgress(1))"));
        Assert.Equal("false nil", world.Lua("local U = Base.SelfUpdateManager return tostring(U.IsDownloading) .. ' ' .. tostring(U.Instance:SafeGetResourcePath('x'))"));
        world.Lua("Base.SelfUpdateManager.s_explicitGroupCount = 2");
        Assert.Equal(2, SelfUpdateManager.s_explicitGroupCount);
        Assert.Contains("not a member", Assert.Throws<Engine.Lua.LuaException>(() => world.Lua("Base.SelfUpdateManager.Instance:CheckLocalResource()")).Message);
    }

    [Fact]
    public void StartingEndsTheStartPhaseInWhichAnErrorRelaunchesForRepairAndClearAndTheEventHandlersDecideWhoHearsAFailure()
    {
        using var world = World();
        LuaManager.Instance!.Ignite();
        Assert.True(LuaManager.Instance.IsLuaStarting);
        // Going offline before the start makes the update fail in its first step, so "fail 0"
        // follows "step 0" at once.
        world.Online = false;
        world.Lua("""
            heard = {}
            function Extra(code) heard[#heard + 1] = "extra " .. code end
            Base.SelfUpdateManager.Instance:RegisterEventHandler(nil, Extra)
            """);
        world.Start();
        Assert.False(LuaManager.Instance.IsLuaStarting);
        Assert.Equal("extra 0", world.Lua("return table.concat(heard, ',')"));
        Assert.Equal(["step 0", "fail 0"], world.Got);

        world.Lua("""
            local U = Base.SelfUpdateManager.Instance
            U:UnregisterEventHandler(nil, Extra)
            U:Clear(OnStep, OnProgress, OnFail, OnEarly, OnEntered, nil)
            """);
        // The callback still runs, since the script keeps the step in its own variable, but with
        // every handler removed neither record grows.
        world.Go();
        Assert.Equal(["step 0", "fail 0"], world.Got);
        Assert.Equal("extra 0", world.Lua("return table.concat(heard, ',')"));
    }

    [Theory]
    [InlineData("GetGatewayUrl", "fail 0")]
    [InlineData("GetGatewayStr", "fail 1")]
    [InlineData("StartBGM", "tip 8")]
    public void AGlobalTheGameDoesNotDefineFailsItsStateOrIsSkipped(string global, string outcome)
    {
        using var world = World();
        // Cleared after the world has initialised Lua and before the update starts, so the update
        // meets a missing function.
        typeof(CoreCallLuaFunctions).GetProperty(global)!.SetValue(null, null);
        world.Start();
        // Without the gateway address the update fails before any tip; the other two cases stop at
        // tip 2 until its callback is called.
        if (global != "GetGatewayUrl")
        {
            world.WaitFor("tip 2");
            world.Go();
        }

        world.WaitFor(outcome);
        Assert.DoesNotContain("bgm", world.Got);
    }
}
