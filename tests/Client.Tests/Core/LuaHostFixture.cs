/*
 * Gives a test its own engine host, script folder and message list. Scripts are written with
 * WriteScript before the manager's Init looks for them, Step then advances frames, and Dispose
 * closes the host before it removes the folder.
 */
using System.Text;
using Base;
using Engine.Core;

namespace Client.Tests.Core;

/// <summary>A fresh headless engine with a Lua host that reads its scripts from a temporary content folder.</summary>
public sealed class LuaHostFixture : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "luahost-" + Guid.NewGuid().ToString("N"));

    public LuaHostFixture()
    {
        Host = new HeadlessHost();
        Engine.Core.Log.EchoToConsole = false;
        LuaManager.DevScriptRoot = m_root;
        Debugger.SetLogCallback((text, _, kind) => Logged.Add((kind, text)));
    }

    public HeadlessHost Host { get; }

    public List<(LogKind Kind, string Text)> Logged { get; } = new();

    public LuaManager Manager => LuaManager.Instance!;

    public void WriteScript(string module, string source)
    {
        // Dots become folders, so "a.b.c" is written to Install/a/b/c.lua.bytes under the root.
        var file = Path.Combine(m_root, "Install", module.Replace('.', '/') + ".lua.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, source, new UTF8Encoding(false));
    }

    /// <summary>
    /// Each frame lasts 0.02 seconds.
    /// </summary>
    public void Step(int frames = 1) => Host.Step(frames, 0.02);

    public void Dispose()
    {
        Host.Dispose();
        // The folder exists only if something was written to it.
        if (Directory.Exists(m_root))
        {
            Directory.Delete(m_root, true);
        }
    }
}
