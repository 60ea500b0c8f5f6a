using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Lua;

namespace Bench.Lua;

/// <summary>
/// The binding's boundary against the bare KeraLua C-function path doing the same work (the baseline
/// of each category): a Lua→C# static call with two numbers, a C#→Lua call of a two-argument
/// function, and a property read on a bound object. Lua-side operations run 1,000 to a Lua loop.
/// Goals: Lua→C# call Ratio at most 2 with nothing allocated; property read Ratio at most 3.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBoundaryBench
{
    private const int Loop = 1000;

    private static readonly KeraLua.LuaFunction s_bareAdd = BareAdd;
    private static readonly KeraLua.LuaFunction s_bareIndex = BareIndex;

    private LuaEnv _env = null!;
    private LuaFunction _callStatic = null!;
    private LuaFunction _readProperty = null!;
    private LuaFunction _add = null!;
    private KeraLua.Lua _bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        _env.RegisterType(typeof(BenchTarget), "Target");
        _env.SetGlobal("target", new BenchTarget { Value = 3.5 });
        _env.DoString($$"""
            function add(a, b) return a + b end
            function call_static() local add, s = Target.Add, 0 for i = 1, {{Loop}} do s = add(s, 1.5) end return s end
            function read_property() local t, s = target, 0 for i = 1, {{Loop}} do s = s + t.Value end return s end
            """);
        _callStatic = _env.GetGlobal<LuaFunction>("call_static")!;
        _readProperty = _env.GetGlobal<LuaFunction>("read_property")!;
        _add = _env.GetGlobal<LuaFunction>("add")!;

        _bare = new KeraLua.Lua();
        _bare.Register("BareAdd", s_bareAdd);
        _bare.NewUserData(8);
        _bare.NewTable();
        _bare.PushCFunction(s_bareIndex);
        _bare.SetField(-2, "__index");
        _bare.SetMetaTable(-2);
        _bare.SetGlobal("bare_target");
        _bare.DoString($$"""
            function add(a, b) return a + b end
            function call_static() local add, s = BareAdd, 0 for i = 1, {{Loop}} do s = add(s, 1.5) end return s end
            function read_property() local t, s = bare_target, 0 for i = 1, {{Loop}} do s = s + t.Value end return s end
            """);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _bare.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("Lua→C# static call")]
    public double BareStaticCall() => BareCall("call_static");

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("Lua→C# static call")]
    public double StaticCall() => _callStatic.Invoke<double>();

    [Benchmark(Baseline = true), BenchmarkCategory("C#→Lua call")]
    public double BareLuaCall()
    {
        _bare.GetGlobal("add");
        _bare.PushNumber(1);
        _bare.PushNumber(2);
        _bare.PCall(2, 1, 0);
        var result = _bare.ToNumber(-1);
        _bare.Pop(1);
        return result;
    }

    [Benchmark, BenchmarkCategory("C#→Lua call")]
    public double LuaCall() => _add.Invoke<double, double, double>(1, 2);

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("property read")]
    public double BarePropertyRead() => BareCall("read_property");

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("property read")]
    public double PropertyRead() => _readProperty.Invoke<double>();

    private static int BareAdd(IntPtr state)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        lua.PushNumber(lua.ToNumber(1) + lua.ToNumber(2));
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
        _bare.GetGlobal(name);
        _bare.PCall(0, 1, 0);
        var result = _bare.ToNumber(-1);
        _bare.Pop(1);
        return result;
    }
}
