using System.Text;
using Base;
using Engine.Core;
using QK.Lua;

namespace Client.Tests.Core;

/// <summary>
/// A headless engine with a Lua host that reads its scripts from a temporary content folder, and the
/// process-wide state of logging, the registry and the Lua host reset before and after.
/// </summary>
public sealed class LuaHostFixture : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "luahost-" + Guid.NewGuid().ToString("N"));

    public LuaHostFixture()
    {
        ResetProcessState();
        Engine.Core.Log.EchoToConsole = false;
        Host = new HeadlessHost();
        LuaManager.DevScriptRoot = _root;
        // The callback is process-wide, and tests of other classes log from their own engines at the
        // same time; only this engine's messages (worker ones arrive through its main-thread queue) count.
        Debugger.SetLogCallback((text, _, kind) =>
        {
            if (EngineContext.Current == Host.Context)
            {
                Logged.Add((kind, text));
            }
        });
    }

    public HeadlessHost Host { get; }

    public List<(LogKind Kind, string Text)> Logged { get; } = new();

    public LuaManager Manager => LuaManager.Instance!;

    public void WriteScript(string module, string source)
    {
        var file = Path.Combine(_root, "Install", module.Replace('.', '/') + ".lua.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, source, new UTF8Encoding(false));
    }

    public void Step(int frames = 1) => Host.Step(frames, 0.02);

    public void Dispose()
    {
        Host.Dispose();
        ResetProcessState();
        Engine.Core.Log.EchoToConsole = true;
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    private static void ResetProcessState()
    {
        LuaManager.DevScriptRoot = null;
        LuaManager.Relaunch = null;
        CoreCallLuaFunctions.Tini();
        Debugger.Reset();
    }
}
