using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>
/// The boundary must survive errors in bulk: a Lua error raised across managed frames, or a .NET
/// exception unwinding through Lua, would corrupt or abort the process long before these counts.
/// </summary>
public class LuaSurvivalTests
{
    private const int Rounds = 100_000;

    [Fact]
    public void HundredThousandDotNetExceptionsUnderLuaPcall()
    {
        using var env = new LuaEnv();
        env.RegisterFunction("Throw", (Action<int>)(i => throw new InvalidOperationException("fail " + i)));
        var results = env.DoString($$"""
            local caught, last = 0, nil
            for i = 1, {{Rounds}} do
              local ok, e = pcall(Throw, i)
              if not ok then caught = caught + 1 last = e end
            end
            return caught, last
            """);
        Assert.Equal((long)Rounds, results[0]);
        Assert.Equal($"System.InvalidOperationException: fail {Rounds}", results[1]);
        StillWorks(env);
    }

    [Fact]
    public void HundredThousandLuaErrorsCaughtFromCSharp()
    {
        using var env = new LuaEnv();
        env.DoString("function fail(i) error('lua fail ' .. i) end");
        var fail = env.GetGlobal<LuaFunction>("fail")!;
        var caught = 0;
        LuaException? last = null;
        for (var i = 1; i <= Rounds; i++)
        {
            try
            {
                fail.Run(i);
            }
            catch (LuaException ex)
            {
                caught++;
                last = ex;
            }
        }

        Assert.Equal(Rounds, caught);
        Assert.EndsWith($"lua fail {Rounds}", last!.Message);
        StillWorks(env);
    }

    [Fact]
    public void ErrorsCrossingBothWaysInNestedCalls()
    {
        using var env = new LuaEnv();
        env.DoString("function inner(n) if n % 2 == 0 then error('even ' .. n) end return n end");
        var inner = env.GetGlobal<LuaFunction>("inner")!;
        env.RegisterFunction("Outer", (Func<int, int>)(n => inner.Invoke<int, int>(n)));
        var results = env.DoString("""
            local errors, sum = 0, 0
            for i = 1, 2000 do
              local ok, v = pcall(Outer, i)
              if ok then sum = sum + v else errors = errors + 1 end
            end
            return errors, sum, select(2, pcall(Outer, 2))
            """);
        Assert.Equal(1000L, results[0]);
        Assert.Equal(1_000_000L, results[1]);
        Assert.Contains("LuaException: [string \"chunk\"]:1: even 2", (string)results[2]!);
    }

    [Fact]
    public void RunawayRecursionThroughBothSidesEndsInALuaError()
    {
        using var env = new LuaEnv();
        env.DoString("function down(n) return Down(n + 1) end");
        var down = env.GetGlobal<LuaFunction>("down")!;
        var deepest = 0;
        env.RegisterFunction("Down", (Func<int, int>)(n =>
        {
            deepest = System.Math.Max(deepest, n);
            return down.Invoke<int, int>(n);
        }));
        var error = Assert.Throws<LuaException>(() => env.DoString("return down(0)"));
        Assert.Contains("stack overflow", error.Message);
        Assert.True(deepest > 10);
        StillWorks(env);
    }

    private static void StillWorks(LuaEnv env)
    {
        env.RegisterFunction("Add", (Func<int, int, int>)((a, b) => a + b));
        Assert.Equal(5L, env.DoString("return Add(2, 3)")[0]);
        env.FullCollect();
        Assert.True(env.MemoryBytes < 4 << 20);
    }
}
