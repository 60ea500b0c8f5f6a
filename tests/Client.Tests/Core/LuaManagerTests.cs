/*
 * Covers the life of the Lua state: loading an entry module through Init, starting the game with
 * Ignite and ending it with Tini. The tests follow what each step leaves behind, namely the
 * environment, the C# properties bound to Lua globals, the stored repair settings and the log.
 * Errors reach the manager only in tests that pass its OnErrorLog to Debugger.Init, and a relaunch
 * they cause waits for the next frame step.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Base;
using Engine.Core;
using QK.Lua;

namespace Client.Tests.Core;

public sealed class LuaManagerTests : IDisposable
{
    /// <summary>
    /// Covers a nested require, the json and pb modules and some of the globals that C# binds.
    /// EndGame calls Ended only if a test has registered it.
    /// </summary>
    private const string GoodEntry = """
        local deep = require "a.b.c"
        Deep = deep.value
        Encoded = require("json").encode({ 1, 2 })
        HasPb = type(require("pb").decode) == "function"
        function StartLuaGame() Started = (Started or 0) + 1 end
        function EndGame() if Ended then Ended() end end
        function GetLanguage(key) return "text of " .. key end
        function DispatchServerMsg(buffer, len) end
        """;

    private readonly LuaHostFixture m_lua = new();

    public LuaManagerTests()
    {
        m_lua.WriteScript("a.b.c", "return { value = 'from a/b/c' }");
        m_lua.WriteScript("Lua.GoodMain", GoodEntry);
    }

    public void Dispose() => m_lua.Dispose();

    [Fact]
    public void AGoodEntryModuleRunsThroughTheLoaderAndBindsTheGlobals()
    {
        Assert.True(m_lua.Manager.Init("'Lua.GoodMain'"));

        Assert.Equal("from a/b/c", m_lua.Manager.Env!.GetGlobal<string>("Deep"));
        Assert.Equal("[1,2]", m_lua.Manager.Env!.GetGlobal<string>("Encoded"));
        Assert.True(m_lua.Manager.Env!.GetGlobal<bool>("HasPb"));
        Assert.Equal("text of COMMON_OK", CoreCallLuaFunctions.GetLanguage!("COMMON_OK"));
        // The module defines DispatchServerMsg, yet the property is still null straight after
        // Init; the demo test finds its own set once Ignite has run. NewLuaObject is not defined
        // here at all.
        Assert.Null(CoreCallLuaFunctions.DispatchServerMsg);
        Assert.Null(CoreCallLuaFunctions.NewLuaObject);
        Assert.Contains(m_lua.Logged, l => l.Kind == LogKind.Log && Regex.IsMatch(l.Text, @"^<b>Init Lua finish\. Use time : \d+ ms</b>$"));
        Assert.Equal(0, StoredSettings.GetInt("FIX_GAME_CLIENT"));
    }

    /// <summary>
    /// The argument is Lua source, not a plain name, which is why it carries its own quotes. The
    /// cases are a syntax error, a runtime error, a missing script and a broken expression around a
    /// script that is fine by itself.
    /// </summary>
    [Theory]
    [InlineData("'Lua.Broken'", "local x = = 1")]
    [InlineData("'Lua.Throws'", "error('entry failed')")]
    [InlineData("'Lua.Missing'", null)]
    [InlineData("'Lua.Good' .. ", "return 1")]
    public void ABrokenEntryModuleFailsLogsAndAsksForRepair(string luamain, string? source)
    {
        if (source != null)
        {
            // Takes the module name from between the quotes, so 'Lua.Broken' gives Lua.Broken.
            m_lua.WriteScript(luamain.Split('\'')[1], source);
        }

        var relaunches = 0;
        LuaManager.Relaunch = () => relaunches++;
        Debugger.Init(m_lua.Host.Context.Folders.WritableFolder, m_lua.Manager.OnErrorLog);

        Assert.False(m_lua.Manager.Init(luamain));

        Assert.Null(m_lua.Manager.Env);
        Assert.Null(CoreCallLuaFunctions.GetLanguage);
        Assert.Matches(@"^Init Lua fail! Use time : \d+ ms$", m_lua.Logged.Single(l => l.Kind == LogKind.Error).Text);
        Assert.Single(m_lua.Logged, l => l.Kind == LogKind.Exception);
        Assert.Equal(1, StoredSettings.GetInt("FIX_GAME_CLIENT"));
        m_lua.Step();
        // A failed Init asks for repair through the stored setting and does not relaunch, even
        // after a frame has passed.
        Assert.Equal(0, relaunches);
    }

    [Fact]
    public void ScriptsWithAByteOrderMarkLoadAndSchemaFilesAreReadAsTheyAre()
    {
        var root = Path.Combine(m_lua.Host.Context.Folders.TemporaryFolder, "scripts");
        LuaManager.DevScriptRoot = root;
        Directory.CreateDirectory(Path.Combine(root, "Install", "Lua", "proto"));
        // The three leading bytes are the UTF-8 byte order mark. The Lua loader must skip them,
        // while the schema file below must keep them because it is binary data.
        File.WriteAllBytes(Path.Combine(root, "Install", "Lua", "Bom.lua.bytes"), [0xEF, 0xBB, 0xBF, .. "Bom = true"u8]);
        File.WriteAllBytes(Path.Combine(root, "Install", "Lua", "proto", "x.pb.bytes"), [0xEF, 0xBB, 0xBF, 0, 1]);

        Assert.True(m_lua.Manager.Init("'Lua.Bom'"));

        Assert.True(m_lua.Manager.Env!.GetGlobal<bool>("Bom"));
        Assert.Equal([0xEF, 0xBB, 0xBF, 0, 1], m_lua.Manager.LoadPbFile("Lua/proto/x.pb"));
        Assert.Null(m_lua.Manager.LoadPbFile("Lua/proto/none.pb"));
    }

    [Fact]
    public void InitAgainEndsTheFirstGameBeforeBuildingTheSecond()
    {
        Assert.True(m_lua.Manager.Init("'Lua.GoodMain'"));
        var first = m_lua.Manager.Env!;
        var ended = 0;
        // Registered in the first state alone, so the count shows that the first game's EndGame
        // ran exactly once.
        first.RegisterFunction("Ended", (Action)(() => ended++));

        Assert.True(m_lua.Manager.Init("'Lua.GoodMain'"));

        Assert.Equal(1, ended);
        Assert.True(first.IsDisposed);
        Assert.NotSame(first, m_lua.Manager.Env);
        Assert.Equal("text of COMMON_OK", CoreCallLuaFunctions.GetLanguage!("COMMON_OK"));
    }

    [Fact]
    public void AFailingEndGameIsLoggedAndTheStateIsStillDisposed()
    {
        m_lua.WriteScript("Lua.BadEnd", "function EndGame() error('end failed') end");
        Assert.True(m_lua.Manager.Init("'Lua.BadEnd'"));
        // Kept in a local because Tini sets the manager's Env to null.
        var env = m_lua.Manager.Env!;

        m_lua.Manager.Tini();

        Assert.True(env.IsDisposed);
        Assert.Null(m_lua.Manager.Env);
        Assert.Contains(m_lua.Logged, l => l.Kind == LogKind.Exception && l.Text.Contains("end failed"));
    }

    [Fact]
    public void IgniteWithoutStartLuaGameFailsTowardsTheCaller()
    {
        m_lua.WriteScript("Lua.NoStart", "Loaded = true");
        Assert.True(m_lua.Manager.Init("'Lua.NoStart'"));

        Assert.Contains("StartLuaGame", Assert.ThrowsAny<Exception>(m_lua.Manager.Ignite).Message);
        m_lua.Manager.Tini();
        // After Tini there is no state left, so the failure differs from that of a missing
        // StartLuaGame function.
        Assert.Contains("Lua state", Assert.Throws<InvalidOperationException>(m_lua.Manager.Ignite).Message);
    }

    [Fact]
    public void TheFirstErrorWhileStartingRelaunchesOnceOnTheMainThread()
    {
        var relaunches = new List<int>();
        LuaManager.Relaunch = () => relaunches.Add(Environment.CurrentManagedThreadId);
        Debugger.Init(m_lua.Host.Context.Folders.WritableFolder, m_lua.Manager.OnErrorLog);
        StoredSettings.SetInt("GAME_CLIENT_RESTART_TIMES", 4);
        Assert.True(m_lua.Manager.Init("'Lua.GoodMain'"));
        m_lua.Manager.Ignite();
        Assert.Equal(1, m_lua.Manager.Env!.GetGlobal<int>("Started"));

        // The first error comes from another thread, yet the relaunch must run on the thread that
        // steps the host, so it is only noted until then.
        var worker = new Thread(() => Debugger.LogError("worker failed while starting"));
        worker.Start();
        worker.Join();
        Debugger.LogException(new InvalidOperationException("main failed too"));
        Assert.Empty(relaunches);

        m_lua.Step();

        Assert.Equal([Environment.CurrentManagedThreadId], relaunches);
        Assert.Equal(1, StoredSettings.GetInt("FIX_GAME_CLIENT"));
        // The count of 4 set above is reset by the relaunch.
        Assert.Equal(0, StoredSettings.GetInt("GAME_CLIENT_RESTART_TIMES"));
        Debugger.LogError("later");
        m_lua.Step();
        Assert.Single(relaunches);
    }

    [Fact]
    public void ErrorsAfterTheSelfUpdateStartedDoNotRelaunch()
    {
        var relaunches = 0;
        LuaManager.Relaunch = () => relaunches++;
        Debugger.Init(m_lua.Host.Context.Folders.WritableFolder, m_lua.Manager.OnErrorLog);
        Assert.True(m_lua.Manager.Init("'Lua.GoodMain'"));
        m_lua.Manager.Ignite();

        // Ends the starting phase, after which a logged error no longer leads to a relaunch or a
        // repair request.
        m_lua.Manager.StartUpdate();
        Debugger.LogError("running");
        m_lua.Step();

        Assert.Equal(0, relaunches);
        Assert.Equal(0, StoredSettings.GetInt("FIX_GAME_CLIENT"));
    }

    [Fact]
    public void TheEnvironmentTicksAfterMoreThanItsIntervalOfRealTime()
    {
        Assert.True(m_lua.Manager.Init("'Lua.GoodMain'"));
        var ticked = new List<int>();
        for (var frame = 1; frame <= 10; frame++)
        {
            var before = m_lua.Manager.EnvironmentTicks;
            m_lua.Host.Step(0.4);
            if (m_lua.Manager.EnvironmentTicks > before)
            {
                ticked.Add(frame);
            }
        }

        // The ticks are three steps, or 1.2 seconds, apart, so two steps of 0.4 seconds are not
        // yet enough.
        Assert.Equal([4, 7, 10], ticked);

        // Zero turns the ticking off instead of making it happen every frame, so the count stays
        // at 3 for ten more steps.
        m_lua.Manager.gcInterval = 0;
        m_lua.Host.Step(10, 0.4);
        Assert.Equal(3, m_lua.Manager.EnvironmentTicks);
    }

    [Fact]
    public void TheDemoEntryModuleStartsAndEndsAGame()
    {
        LuaManager.DevScriptRoot = Path.Combine(RepositoryRoot(), "content", "Lua");

        Assert.True(m_lua.Manager.Init("'Lua.GameMain'"), string.Join("\n", m_lua.Logged));
        m_lua.Manager.Ignite();

        Assert.NotNull(CoreCallLuaFunctions.NewLuaObject);
        Assert.NotNull(CoreCallLuaFunctions.DispatchServerMsg);
        Assert.Equal("确定", CoreCallLuaFunctions.GetLanguage!("COMMON_OK"));
        Assert.StartsWith("http://", CoreCallLuaFunctions.GetGatewayUrl!());
        var game = new SceneObject("Game");
        game.SetActive(false);
        var root = game.AddComponent<LuaBehaviour>();
        root.luaClassName = "Game";
        game.SetActive(true);
        m_lua.Step(3);
        // The demo class counts its updates, one for each of the three frames.
        Assert.Equal(3L, root.luaObj!.Get<long>("frames"));

        // Clearing package.loaded makes require run the script again. The new Update adds 10 to
        // the kept count, so 3 becomes 13 after the reimport and one frame.
        m_lua.Manager.Env!.DoString("""
            package.loaded["Lua.Game"] = nil
            local Game = require "Lua.Game"
            function Game:Update() self.frames = self.frames + 10 end
            """);
        QK.LuaHost.LuaWrapperManager.Instance.Reimport();
        m_lua.Step();
        Assert.Equal(13L, root.luaObj!.Get<long>("frames"));

        var bound = typeof(CoreCallLuaFunctions).GetProperties(BindingFlags.Public | BindingFlags.Static);
        // Adding or removing a bound property changes this number, and a new one must also be
        // defined by the demo module or be named in the next check.
        Assert.Equal(14, bound.Length);
        Assert.Equal(["GLoaderUrlLuaFix"], bound.Where(p => p.GetValue(null) == null).Select(p => p.Name));

        m_lua.Manager.Tini();
        Assert.False(root.IsAlive);
        Assert.All(bound, p => Assert.Null(p.GetValue(null)));
    }

    /// <summary>
    /// Climbs from the test binaries until a folder holds Client.slnx. Above the drive root the
    /// parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "Client.slnx")))
        {
            folder = folder.Parent;
        }

        return folder?.FullName ?? throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory);
    }
}
