using System.Globalization;
using System.Text;
using Base;
using Client.Tests.Resource;
using Engine.Core;
using Engine.Lua;

namespace Client.Tests.LuaApi;

/// <summary>
/// A built app package with an entry module, a text asset "Demo/Hello.txt" and a prefab "Demo/Thing.prefab";
/// the Lua host started on it as the game starts it, and the game root in the scene.
/// </summary>
public sealed class LuaApiWorld : IDisposable
{
    public const string Hello = "Demo/Hello.txt";
    public const string Thing = "Demo/Thing.prefab";

    /// <summary>The globals the core calls, recording what reaches them in the Lua table "got".</summary>
    public const string Globals = """
        got = {}
        Game = {}
        Game.__index = Game
        function Game:Update() end
        function NewLuaObject(name) if name == "Game" then return setmetatable({}, Game) end end
        function GetLanguage(key) return "T:" .. key end
        function LoadResourceFinished(par)
            if failFinished then failFinished = false error("finished failed on purpose") end
            local id, obj = par[0], par[1]
            got[#got + 1] = tostring(id) .. "=" .. (obj == nil and "nil" or obj:IsType("TextAsset") and obj.Text or obj:IsType("SceneObject") and obj.Name or "?")
        end
        function DownloadFileFinished(id) got[#got + 1] = "downloaded " .. tostring(id) end
        function DispatchServerMsg2(bytes, len) got[#got + 1] = #bytes .. ":" .. len end
        """;

    private readonly PackageWorld m_world;

    /// <param name="modules">More Lua modules by path, as "Lua/WebImage".</param>
    public LuaApiWorld(string entryModule = Globals, IReadOnlyDictionary<string, string>? modules = null)
    {
        var scripts = new Dictionary<string, string>(modules ?? new Dictionary<string, string>()) { ["Lua/GameMain"] = entryModule };
        m_world = new PackageWorld(
            TestAppPackage.Lua(scripts),
            PackageWorld.Bundle("demo/things", ResourceType.Install,
            [
                (Hello, "TextAsset", Encoding.UTF8.GetBytes("hello")),
                (Thing, "Prefab", Encoding.UTF8.GetBytes("""{ "name": "Thing" }""")),
            ]));
        Assert.True(LuaManager.Instance!.Init(GameLaunch.EntryModule), string.Join("\n", m_world.Log.Lines.Select(l => l.Text)));
        Root = new SceneObject("Game").AddComponent<GameClient>();
        Step();
    }

    public GameClient Root { get; }

    public LuaEnv Env => LuaManager.Instance!.Env!;

    public PackageWorld World => m_world;

    public IEnumerable<string> Errors => m_world.Errors;

    public IEnumerable<string> Warnings => m_world.Log.Texts(LogKind.Warning);

    /// <summary>What the globals recorded, in order.</summary>
    public List<string> Got
    {
        get
        {
            var got = (object?[])Env.DoString("return table.concat(got, '|')")!;
            return ((string)got[0]!).Split('|', StringSplitOptions.RemoveEmptyEntries).ToList();
        }
    }

    public void Step(int frames = 1) => m_world.Step(frames);

    public void StepUntil(Func<bool> done) => m_world.StepUntil(done);

    /// <summary>
    /// Runs a chunk: its results joined by ",", or "error: " and the message's last line of a Lua error. The
    /// state must answer a plain chunk afterwards.
    /// </summary>
    public string Run(string chunk)
    {
        string result;
        try
        {
            result = string.Join(",", Env.DoString(chunk).Select(v => Convert.ToString(v, CultureInfo.InvariantCulture)));
        }
        catch (LuaException ex)
        {
            result = "error: " + ex.Message;
        }

        Assert.Equal(2L, Env.DoString("return 1 + 1")[0]);
        return result;
    }

    /// <summary>Asserts a snippet's result; an expected "error: x" matches any Lua error whose message contains x.</summary>
    public void Expect(string chunk, string expected)
    {
        var actual = Run(chunk);
        if (expected.StartsWith("error: ", StringComparison.Ordinal))
        {
            Assert.StartsWith("error: ", actual);
            Assert.Contains(expected["error: ".Length..], actual);
        }
        else
        {
            Assert.Equal(expected, actual);
        }
    }

    public void Dispose()
    {
        LuaManager.Instance?.Tini();
        m_world.Dispose();
    }
}
