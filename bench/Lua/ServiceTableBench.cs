/*
 * Times four Lua loops in two categories, each pairing a service call with the same call bound as
 * a plain static. Setup registers the bindings, stores one scene object in a Lua global, compiles
 * the loop functions and fetches them as handles. Each benchmark then only invokes its handle, so
 * one entry into Lua is spread over 1,000 calls back out of it.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Core;
using Engine.Lua;
using QK.Lua;

namespace Bench.Lua;

/// <summary>
/// Lua calls of the service table, 1,000 to a Lua loop, against the same bodies bound as plain statics (the
/// baseline of each category): a function of the class table, and IsType in method form on a scene object
/// against the plain static taking the object. Goal: a Ratio of at most 1.2.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ServiceTableBench
{
    /// <summary>
    /// Feeds both the Lua loop limits and OperationsPerInvoke, so reported times are per call. A
    /// loop with another count would make them wrong.
    /// </summary>
    private const int Loop = 1000;

    private HeadlessHost m_host = null!;
    private LuaEnv m_env = null!;
    private Engine.Lua.LuaFunction m_plainFunction = null!;
    private Engine.Lua.LuaFunction m_serviceFunction = null!;
    private Engine.Lua.LuaFunction m_plainMethod = null!;
    private Engine.Lua.LuaFunction m_serviceMethod = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        m_env = new LuaEnv();
        LuaExports.Register(m_env);
        m_env.RegisterType(typeof(PlainServices), "Plain");
        m_env.SetGlobal("cube", new SceneObject("cube"));
        // The three functions that use f look it up once, before their loop, and so time the call
        // alone. service_method resolves o:IsType on each pass, so its ratio also contains the
        // method lookup. The sums keep the results in use.
        m_env.DoString($$"""
            function plain_function() local f, n = Plain.GetFileName, 0 for i = 1, {{Loop}} do n = n + #f('a/b/c.txt') end return n end
            function service_function() local f, n = QK.Lua.LuaCallCoreFunctions.GetFileName, 0 for i = 1, {{Loop}} do n = n + #f('a/b/c.txt') end return n end
            function plain_method() local f, o, n = Plain.IsType, cube, 0 for i = 1, {{Loop}} do if f(o, 'SceneObject') then n = n + 1 end end return n end
            function service_method() local o, n = cube, 0 for i = 1, {{Loop}} do if o:IsType('SceneObject') then n = n + 1 end end return n end
            """);
        m_plainFunction = m_env.GetGlobal<Engine.Lua.LuaFunction>("plain_function")!;
        m_serviceFunction = m_env.GetGlobal<Engine.Lua.LuaFunction>("service_function")!;
        m_plainMethod = m_env.GetGlobal<Engine.Lua.LuaFunction>("plain_method")!;
        m_serviceMethod = m_env.GetGlobal<Engine.Lua.LuaFunction>("service_method")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_env.Dispose();
        m_host.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("class-table function")]
    public long PlainFunction() => m_plainFunction.Invoke<long>();

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("class-table function")]
    public long ServiceFunction() => m_serviceFunction.Invoke<long>();

    /// <summary>
    /// Returns how many passes IsType accepted: 1,000 when the cube matches each time, 0 when it
    /// never does.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("method form")]
    public long PlainMethod() => m_plainMethod.Invoke<long>();

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("method form")]
    public long ServiceMethod() => m_serviceMethod.Invoke<long>();
}
