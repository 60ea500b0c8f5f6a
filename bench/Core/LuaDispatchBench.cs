using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Lua;
using QK.LuaHost;

namespace Bench.Core;

/// <summary>
/// One frame's update pass over 1,000 Lua-scripted components whose Lua Update is empty, against the
/// reference: one C# loop making the same 1,000 calls of the empty Lua function on the same objects.
/// Goal: Ratio at most 1.0 and nothing allocated per pass.
/// </summary>
[MemoryDiagnoser]
public class LuaDispatchBench
{
    private const int Count = 1000;

    private readonly string m_root = Path.Combine(Path.GetTempPath(), "lua-dispatch-bench-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost m_host = null!;
    private LuaTable[] m_objects = [];
    private LuaFunction m_update = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        m_host.MakeProcessDefault();
        Engine.Core.Log.EchoToConsole = false;
        var script = Path.Combine(m_root, "Install", "Lua", "BenchMain.lua.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(script)!);
        File.WriteAllText(script, """
            local Empty = {}
            Empty.__index = Empty
            function Empty:Update() end
            function NewLuaObject(name, pars) return setmetatable({}, Empty) end
            """);
        LuaManager.DevScriptRoot = m_root;
        if (!LuaManager.Instance!.Init("'Lua.BenchMain'"))
        {
            throw new InvalidOperationException("the benchmark's entry module did not load");
        }

        m_objects = new LuaTable[Count];
        for (var i = 0; i < Count; i++)
        {
            var obj = new SceneObject("scripted " + i);
            obj.SetActive(false);
            var behaviour = obj.AddComponent<LuaBehaviour>();
            behaviour.luaClassName = "Empty";
            obj.SetActive(true);
            m_objects[i] = behaviour.luaObj!;
        }

        m_host.Step(0.02);
        m_update = m_objects[0].Get<LuaFunction>("Update")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_update.Dispose();
        m_host.Dispose();
        Directory.Delete(m_root, true);
    }

    [Benchmark(Baseline = true, Description = "1,000 direct calls of an empty Lua function")]
    public void DirectCalls()
    {
        var update = m_update;
        foreach (var obj in m_objects)
        {
            update.Run(obj);
        }
    }

    [Benchmark(Description = "registry update pass over 1,000 Lua-scripted components")]
    public void RegistryPass() => LuaWrapperManager.Instance.OnOrrelUpdate();
}
