using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Lua;

namespace Bench.Lua;

/// <summary>
/// The binding's boundary against a bare path doing the same work (the baseline of each category): a
/// Lua→C# static call with two numbers against a raw <c>[UnmanagedCallersOnly]</c> C function that
/// checks and reads both arguments and pushes the sum; a C#→Lua call of a two-argument function and a
/// property read on a bound object against KeraLua's own calls. Lua-side operations run 1,000 to a
/// Lua loop. Goals: Lua→C# call Ratio at most 1.5 with nothing allocated; property read Ratio at most 3.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBoundaryBench
{
    private const int Loop = 1000;

    private static readonly KeraLua.LuaFunction s_bareIndex = BareIndex;

    private LuaEnv m_env = null!;
    private LuaFunction m_callStatic = null!;
    private LuaFunction m_readProperty = null!;
    private LuaFunction m_add = null!;
    private KeraLua.Lua m_bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_env = new LuaEnv();
        m_env.RegisterType(typeof(BenchTarget), "Target");
        m_env.SetGlobal("target", new BenchTarget { Value = 3.5 });
        m_env.DoString($$"""
            function add(a, b) return a + b end
            function call_static() local add, s = Target.Add, 0 for i = 1, {{Loop}} do s = add(s, 1.5) end return s end
            function read_property() local t, s = target, 0 for i = 1, {{Loop}} do s = s + t.Value end return s end
            """);
        m_callStatic = m_env.GetGlobal<LuaFunction>("call_static")!;
        m_readProperty = m_env.GetGlobal<LuaFunction>("read_property")!;
        m_add = m_env.GetGlobal<LuaFunction>("add")!;

        m_bare = new KeraLua.Lua();
        unsafe
        {
            LuaNative.lua_pushcclosure(m_bare.Handle, &RawAdd, 0);
        }

        m_bare.SetGlobal("RawAdd");
        m_bare.NewUserData(8);
        m_bare.NewTable();
        m_bare.PushCFunction(s_bareIndex);
        m_bare.SetField(-2, "__index");
        m_bare.SetMetaTable(-2);
        m_bare.SetGlobal("bare_target");
        m_bare.DoString($$"""
            function add(a, b) return a + b end
            function call_static() local add, s = RawAdd, 0 for i = 1, {{Loop}} do s = add(s, 1.5) end return s end
            function read_property() local t, s = bare_target, 0 for i = 1, {{Loop}} do s = s + t.Value end return s end
            """);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_env.Dispose();
        m_bare.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("Lua→C# static call")]
    public double RawStaticCall() => BareCall("call_static");

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("Lua→C# static call")]
    public double StaticCall() => m_callStatic.Invoke<double>();

    [Benchmark(Baseline = true), BenchmarkCategory("C#→Lua call")]
    public double BareLuaCall()
    {
        m_bare.GetGlobal("add");
        m_bare.PushNumber(1);
        m_bare.PushNumber(2);
        m_bare.PCall(2, 1, 0);
        var result = m_bare.ToNumber(-1);
        m_bare.Pop(1);
        return result;
    }

    [Benchmark, BenchmarkCategory("C#→Lua call")]
    public double LuaCall() => m_add.Invoke<double, double, double>(1, 2);

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("property read")]
    public double BarePropertyRead() => BareCall("read_property");

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("property read")]
    public double PropertyRead() => m_readProperty.Invoke<double>();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe int RawAdd(IntPtr l)
    {
        int isA, isB;
        var a = LuaNative.lua_tonumberx(l, 1, &isA);
        var b = LuaNative.lua_tonumberx(l, 2, &isB);
        if ((isA & isB) == 0)
        {
            return 0;
        }

        LuaNative.lua_pushnumber(l, a + b);
        return 1;
    }

    private static int BareIndex(IntPtr state)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        if (lua.ToString(2) == "Value")
        {
            lua.PushNumber(3.5);
        }
        else
        {
            lua.PushNil();
        }

        return 1;
    }

    private double BareCall(string name)
    {
        m_bare.GetGlobal(name);
        m_bare.PCall(0, 1, 0);
        var result = m_bare.ToNumber(-1);
        m_bare.Pop(1);
        return result;
    }
}
