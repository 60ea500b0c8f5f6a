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

    [Theory]
    [InlineData(1000, null)]
    [InlineData(LuaMarshal.MaxStringBytes, null)]
    [InlineData(LuaMarshal.MaxStringBytes + 1, "is longer than the 67108864 bytes that may cross into Lua")]
    public void AFileTooLargeForLuaIsAFailureOfTheCallThatReadIt(int size, string? error)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("lua-large-").FullName, "large.bytes");
        try
        {
            using (var file = File.Create(path))
            {
                file.SetLength(size);
            }

            using var env = new LuaEnv();
            env.SetGlobal("path", path);
            env.RegisterFunction("ReadFile", (Func<string, byte[]>)File.ReadAllBytes);
            var results = env.DoString("local ok, r = pcall(ReadFile, path) return ok, ok and #r or r");
            Assert.Equal(error == null, results[0]);
            if (error == null)
            {
                Assert.Equal((long)size, results[1]);
            }
            else
            {
                Assert.Contains(error, (string)results[1]!);
            }

            StillWorks(env);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Theory]
    [InlineData(100, false)]
    [InlineData(1_000_000, true)]
    public void ExceptionMessagesReachLuaCutToTheirStartAndEnd(int length, bool cut)
    {
        using var env = new LuaEnv();
        env.RegisterFunction("Fail", (Action<int>)(n => throw new InvalidOperationException("<" + new string('x', n - 2) + ">")));
        var message = (string)env.DoString($"local ok, e = pcall(Fail, {length}) return e")[0]!;
        Assert.StartsWith("System.InvalidOperationException: <x", message);
        Assert.EndsWith("x>", message);
        Assert.Equal(cut, message.Contains("characters left out"));
        Assert.InRange(message.Length, 0, LuaDispatch.MaxMessageLength + 64);
        StillWorks(env);
    }

    // Tables that share their parts are small in Lua, their text is not: thirty levels of pairs of one 1 KB string
    // would be a terabyte of JSON, and two thousand references to one 1 MiB string two gigabytes of message.
    [Theory]
    [InlineData("local t = { string.rep('x', 1000) } for i = 1, 30 do t = { t, t } end return json.encode(t)", "json.encode: the text grows past the 67108864 bytes")]
    [InlineData("local s, t = string.rep('x', 1 << 20), {} for i = 1, 2048 do t[i] = s end return pb.encode('test.Inner', { tags = t })", "pb.encode: the message grows past the 67108864 bytes")]
    [InlineData("local s, t = string.rep('x', 1 << 20), {} for i = 1, 2048 do t[i] = s end return pb.encode('test.AllTypes', { names = t })", "pb.encode: the message grows past the 67108864 bytes")]
    public void EncodingStopsOnceItsResultGrowsTooLongForLua(string encode, string error)
    {
        using var env = new LuaEnv();
        env.AddBuiltin("json", LuaJsonModule.Open);
        env.AddBuiltin("pb", LuaPbModule.Open);
        env.SetGlobal("files", PbTestSchema.TestFiles());
        var results = env.DoString($"json, pb = require('json'), require('pb') pb.load(files) return pcall(function() {encode} end)");
        Assert.Equal(false, results[0]);
        Assert.Contains(error, (string)results[1]!);
        StillWorks(env);
    }

    [Theory]
    [InlineData("Count(t)", "i")]
    [InlineData("#pb.encode('test.Shelf', { items = t })", "{ count_of_items_on_this_shelf_when_last_counted = i }")]
    public void FinalizersRewritingATableWhileCSharpWalksItCannotBreakTheWalk(string walk, string value)
    {
        using var env = new LuaEnv();
        env.AddBuiltin("pb", LuaPbModule.Open);
        env.SetGlobal("files", PbTestSchema.TestFiles());
        env.RegisterFunction("Count", (Func<Dictionary<string, int>, int>)(d => d.Count));

        // Each walk turns number keys into text or pushes long field names: both allocate in Lua, and with
        // the collector this eager every walk would meet finalizers that swap all keys of the table.
        var results = env.DoString($$"""
            pb = require('pb') pb.load(files)
            t = {}
            local round = 0
            local function refill()
              round = round + 1
              for k in pairs(t) do t[k] = nil end
              for i = 1, 2000 do t[i + round * 10000 + 0.5] = {{value}} end
            end
            local function arm() setmetatable({}, { __gc = function() refill() arm() end }) end
            refill()
            arm()
            collectgarbage("incremental", 1, 1000, 0)
            local failures, last = 0, nil
            for i = 1, 20 do
              local ok, r = pcall(function() return {{walk}} end)
              if not ok then failures = failures + 1 last = r end
            end
            return failures, last
            """);
        Assert.Equal([0L, null], results);
        StillWorks(env);
    }

    [Fact]
    public void StatesClosedOnOneThreadLeaveTheFunctionsOfStatesMadeMeanwhileOnAnotherAlone()
    {
        // The closing states hold many C# functions, whose releases run while the state closes.
        var closing = new Thread(() =>
        {
            for (var round = 0; round < 20; round++)
            {
                using var env = new LuaEnv();
                env.RegisterFunction("Make", (Func<LuaFunction>)(() => LuaFunction.FromDelegate(env, (Func<int>)(() => 0))));
                env.DoString("keep = {} for i = 1, 20000 do keep[i] = Make() end");
            }
        });
        closing.Start();
        var failures = new List<object?>();
        while (closing.IsAlive)
        {
            using var env = new LuaEnv();
            env.RegisterFunction("One", (Func<int>)(() => 1));
            var result = env.DoString("for i = 1, 200 do local ok, v = pcall(One) if v ~= 1 then return v end end return 1")[0];
            if (!Equals(result, 1L))
            {
                failures.Add(result);
            }
        }

        Assert.Empty(failures);
    }

    private static void StillWorks(LuaEnv env)
    {
        env.RegisterFunction("Add", (Func<int, int, int>)((a, b) => a + b));
        Assert.Equal(5L, env.DoString("return Add(2, 3)")[0]);
        env.FullCollect();
        Assert.True(env.MemoryBytes < 4 << 20);
    }
}
