using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Lua;

namespace Engine.Tests.Lua;

public class LuaEnvTests
{
    [Fact]
    public void DoStringReturnsValuesOfEveryKind()
    {
        using var env = new LuaEnv();
        var results = env.DoString("return 1, 2.5, 'text', true, nil, {}, function() end");
        Assert.Equal(7, results.Length);
        Assert.Equal(1L, results[0]);
        Assert.Equal(2.5, results[1]);
        Assert.Equal("text", results[2]);
        Assert.Equal(true, results[3]);
        Assert.Null(results[4]);
        Assert.IsType<LuaTable>(results[5]);
        Assert.IsType<LuaFunction>(results[6]);
    }

    [Theory]
    [InlineData("local x = ", "unexpected symbol")]
    [InlineData("error('boom')", "boom")]
    [InlineData("local t = nil; return t.x", "attempt to index a nil value")]
    [InlineData("error({})", "table: ")]
    public void BadScriptsBecomeLuaExceptionsAndTheStateGoesOn(string chunk, string expected)
    {
        using var env = new LuaEnv();
        var error = Assert.Throws<LuaException>(() => env.DoString(chunk, "bad"));
        Assert.Contains(expected, error.Message);
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void RuntimeErrorCarriesPositionAndTraceback()
    {
        using var env = new LuaEnv();
        env.DoString("function inner() error('deep') end\nfunction outer() inner() end", "script");
        var outer = env.GetGlobal<LuaFunction>("outer")!;
        var error = Assert.Throws<LuaException>(() => outer.Run());
        Assert.Contains("script\"]:1: deep", error.Message);
        Assert.Contains("stack traceback:", error.LuaTraceback);
        Assert.Contains("outer", error.LuaTraceback);
    }

    [Fact]
    public void RequireConsultsLoadersInOrderWithTheModuleNameAsChunkName()
    {
        using var env = new LuaEnv();
        var asked = new List<string>();
        env.AddLoader((ref string name) =>
        {
            asked.Add("first:" + name);
            return null;
        });
        env.AddLoader((ref string name) =>
        {
            asked.Add("second:" + name);
            return name == "a.b.c" ? Encoding.UTF8.GetBytes("local m = {} function m.where() error('here') end return m") : null;
        });

        var error = Assert.Throws<LuaException>(() => env.DoString("require('a.b.c').where()"));
        Assert.StartsWith("a.b.c:1: here", error.Message);
        Assert.Equal(["first:a.b.c", "second:a.b.c"], asked);

        var missing = Assert.Throws<LuaException>(() => env.DoString("require('nope')"));
        Assert.Contains("module 'nope' not found", missing.Message);
        Assert.Contains("no script loader has 'nope'", missing.Message);
    }

    [Fact]
    public void RequireNeverLoadsFilesFromTheSearchPaths()
    {
        var folder = Directory.CreateTempSubdirectory("lua-path-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "stray.lua"), "return 'from disk'");
            using var env = new LuaEnv();
            env.SetGlobal("folder", folder.FullName);
            var error = Assert.Throws<LuaException>(() => env.DoString("package.path = folder .. '/?.lua' package.cpath = folder .. '/?.so' return require('stray')"));
            Assert.Contains("module 'stray' not found", error.Message);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [Fact]
    public void PrecompiledChunksAreRefusedFromHostAndLoaders()
    {
        using var env = new LuaEnv();
        env.DoString("dumped = string.dump(function() return 7 end)");
        var dumped = env.GetGlobal<byte[]>("dumped")!;
        Assert.Contains("attempt to load a binary chunk", Assert.Throws<LuaException>(() => env.DoString(dumped, "dumped")).Message);

        env.AddLoader((ref string name) => name == "dumped" ? dumped : null);
        Assert.Contains("attempt to load a binary chunk", Assert.Throws<LuaException>(() => env.DoString("require('dumped')")).Message);
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
    }

    [Theory]
    [InlineData("load(dumped)")]
    [InlineData("load(dumped, 'dumped', 'b')")]
    [InlineData("load(function() local d = dumped dumped = nil return d end)")]
    [InlineData("loadfile(path)")]
    [InlineData("loadfile(path, 'b', {})")]
    [InlineData("dofile(path)")]
    public void ScriptLoadersRefusePrecompiledChunks(string loading)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("lua-dumped-").FullName, "dumped.luac");
        try
        {
            using var env = new LuaEnv();
            env.SetGlobal("path", path);
            env.DoString("dumped = string.dump(function() return 7 end)");
            File.WriteAllBytes(path, env.GetGlobal<byte[]>("dumped")!);
            var results = env.DoString($"return select(2, pcall(function() return assert({loading}) end))");
            Assert.Contains("attempt to load a binary chunk", (string)results[0]!);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void ScriptLoadersStillTakeSourceTextWithItsEnvironment()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("lua-source-").FullName, "source.lua");
        try
        {
            File.WriteAllText(path, "return (x or 0) + 1");
            using var env = new LuaEnv();
            env.SetGlobal("path", path);
            var results = env.DoString("""
                return load('return x', 'text', 'bt', { x = 5 })(), load('return 2')(), loadfile(path, 't', { x = 9 })(),
                  dofile(path), select(2, pcall(load('return x', 'text', 't', nil)))
                """);
            Assert.Equal(5L, results[0]);
            Assert.Equal(2L, results[1]);
            Assert.Equal(10L, results[2]);
            Assert.Equal(1L, results[3]);
            Assert.Contains("attempt to index a nil value (upvalue '_ENV')", (string)results[4]!);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    // loadfile() reads standard input, and a pipe or a terminal may never end: either would hold the frame loop.
    [Theory]
    [InlineData("loadfile()", "bad argument #1 to 'loadfile' (file name expected, got nil)")]
    [InlineData("dofile()", "bad argument #1 to 'dofile' (file name expected, got nil)")]
    [InlineData("loadfile('/dev/stdin')", "cannot open /dev/stdin: ")]
    [InlineData("dofile('/proc/self/fd/0')", "cannot open /proc/self/fd/0: ")]
    [InlineData("loadfile(fifo, 't')", "cannot open ")]
    public void ScriptLoadersNeverReadStandardInputPipesOrDevices(string loading, string error)
    {
        var folder = Directory.CreateTempSubdirectory("lua-pipe-").FullName;
        try
        {
            var fifo = Path.Combine(folder, "pipe.lua");
            Assert.Equal(0, MakeFifo(fifo, 0x180));
            using var env = new LuaEnv();
            env.SetGlobal("fifo", fifo);
            var results = env.DoString($"return pcall(function() return assert({loading}) end)");
            Assert.Equal(false, results[0]);
            Assert.Contains(error, (string)results[1]!);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("io")]
    [InlineData("require('io')")]
    [InlineData("os.execute")]
    [InlineData("os.exit")]
    [InlineData("os.getenv")]
    [InlineData("os.remove")]
    [InlineData("os.rename")]
    [InlineData("os.tmpname")]
    [InlineData("os.setlocale")]
    [InlineData("require('os').execute")]
    [InlineData("package.loadlib")]
    [InlineData("package.searchpath")]
    [InlineData("debug.setmetatable")]
    [InlineData("debug.getmetatable")]
    [InlineData("debug.getregistry")]
    [InlineData("debug.getlocal")]
    [InlineData("debug.setlocal")]
    [InlineData("debug.getupvalue")]
    [InlineData("debug.setupvalue")]
    [InlineData("debug.upvaluejoin")]
    [InlineData("debug.getuservalue")]
    [InlineData("debug.setuservalue")]
    [InlineData("debug.sethook")]
    [InlineData("debug.debug")]
    [InlineData("require('debug').setmetatable")]
    public void ScriptsCannotReachFilesProcessesNativeCodeOrOtherFunctionsInternals(string expression)
    {
        using var env = new LuaEnv();
        Assert.Equal(true, env.DoString($"local ok, v = pcall(function() return {expression} end) return ok and v == nil or not ok")[0]);
    }

    [Fact]
    public void ScriptsKeepTheStandardLibraryTheGameUses()
    {
        using var env = new LuaEnv();
        var results = env.DoString("""
            local words = {}
            for w in string.gmatch('pear fig apple', '%a+') do words[#words + 1] = w end
            table.sort(words)
            local co = coroutine.wrap(function() coroutine.yield(utf8.char(20320, 22909)) end)
            local where = debug.getinfo(1, 'S').short_src
            return table.concat(words, ','), math.floor(2.7), co(), os.date('!%Y-%m-%d', 86400), math.type(os.time()),
              os.difftime(5, 2), type(os.clock()), debug.traceback('here'):match('^here\nstack traceback:') ~= nil, where,
              string.format('%5.1f', 3.14159), type(collectgarbage('count')), select('#', print), type(require)
            """, "game");
        Assert.Equal(["apple,fig,pear", 2L, "你好", "1970-01-02", "integer", 3.0, "number", true, "[string \"game\"]", "  3.1", "number", 1L, "function"], results);
    }

    [Fact]
    public void ModuleThatFailsToCompileOrThrowsInItsLoaderIsALuaError()
    {
        using var env = new LuaEnv();
        env.AddLoader((ref string name) => name == "broken" ? Encoding.UTF8.GetBytes("return {") : throw new IOException("disk gone"));
        Assert.Contains("error loading module 'broken'", Assert.Throws<LuaException>(() => env.DoString("require('broken')")).Message);
        Assert.Contains("System.IO.IOException: disk gone", Assert.Throws<LuaException>(() => env.DoString("require('other')")).Message);
    }

    [Fact]
    public void BuiltinModuleIsBuiltOnceOnFirstRequire()
    {
        using var env = new LuaEnv();
        var opened = 0;
        env.AddBuiltin("numbers", e =>
        {
            opened++;
            var table = e.NewTable();
            table.Set("answer", 42);
            return table;
        });
        Assert.Equal(0, opened);
        Assert.Equal(true, env.DoString("return require('numbers') == require('numbers')")[0]);
        Assert.Equal(42L, env.DoString("return require('numbers').answer")[0]);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void GlobalFunctionCalledWithTypedArgumentsAndResults()
    {
        using var env = new LuaEnv();
        env.DoString("function add(a, b) return a + b end function greet(n) return 'hi ' .. n end function pair() return 1, 2 end");
        var add = env.GetGlobal<LuaFunction>("add")!;
        Assert.Equal(5, add.Invoke<int, int, int>(2, 3));
        Assert.Equal(2.75, add.Invoke<double, double, double>(1.5, 1.25));
        Assert.Equal("hi you", env.GetGlobal<LuaFunction>("greet")!.Invoke<string, string>("you"));
        Assert.Equal([1L, 2L], env.GetGlobal<LuaFunction>("pair")!.Call());
        Assert.Null(env.GetGlobal<LuaFunction>("missing"));
        var error = Assert.Throws<LuaException>(() => env.GetGlobal<LuaFunction>("greet")!.Invoke<string, int>("x"));
        Assert.Contains("cannot become Int32", error.Message);
    }

    [Fact]
    public void RegisteredCSharpFunctionsAreCalledAndTheirExceptionsRaiseAtTheLuaCaller()
    {
        using var env = new LuaEnv();
        env.RegisterFunction("Sum", (Func<int, int, int>)((a, b) => a + b));
        env.RegisterFunction("Fail", (Action<string>)(m => throw new InvalidOperationException(m)));
        env.RegisterFunction("Tools.Twice", (Func<string, string>)(s => s + s));
        Assert.Equal(7L, env.DoString("return Sum(3, 4)")[0]);
        Assert.Equal("abab", env.DoString("return Tools.Twice('ab')")[0]);

        var caught = env.DoString("local ok, e = pcall(Fail, 'nope') return ok, e");
        Assert.Equal(false, caught[0]);
        Assert.Equal("System.InvalidOperationException: nope", caught[1]);

        var error = Assert.Throws<LuaException>(() => env.DoString("\n\nFail('at line three')", "caller"));
        Assert.Equal("[string \"caller\"]:3: System.InvalidOperationException: at line three", error.Message);
        Assert.Equal("at line three", Assert.IsType<InvalidOperationException>(error.InnerException).Message);

        var wrongType = Assert.Throws<LuaException>(() => env.DoString("return Sum('x', 1)"));
        Assert.Contains("bad argument #1 to 'Sum' (number expected, got string)", wrongType.Message);
    }

    [Theory]
    [InlineData("Fail('x')", "[string \"sites\"]:2: System.InvalidOperationException: x")]
    [InlineData("return Fail('x')", "[string \"sites\"]:2: System.InvalidOperationException: x")]
    [InlineData("local ok, e = pcall(Fail, 'x') error(e, 0)", "System.InvalidOperationException: x")]
    [InlineData("table.sort({ 3, 1, 2 }, function(a, b)\n Fail('x') end)", "[string \"sites\"]:3: System.InvalidOperationException: x")]
    [InlineData("string.gsub('a', '%a', Fail)", "System.InvalidOperationException: a")]
    [InlineData("local ok, e = coroutine.resume(coroutine.create(function() Fail('x') end)) error(e, 0)", "[string \"sites\"]:2: System.InvalidOperationException: x")]
    [InlineData("local t <close> = setmetatable({}, { __close = function() end }) Fail('x')", "[string \"sites\"]:2: System.InvalidOperationException: x")]
    public void FailuresOfCSharpFunctionsRaiseWhereLuaCalledThem(string call, string message)
    {
        using var env = new LuaEnv();
        env.RegisterFunction("Fail", (Action<string>)(m => throw new InvalidOperationException(m)));
        var error = Assert.Throws<LuaException>(() => env.DoString("\n" + call, "sites"));
        Assert.Equal(message, error.Message);
        Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.Equal(3L, env.DoString("return select('#', 1, 2, 3)")[0]);
    }

    [Fact]
    public void TickCollectAndMemory()
    {
        using var env = new LuaEnv();
        var before = env.MemoryBytes;
        Assert.True(before > 0);
        env.DoString("garbage = {} for i = 1, 10000 do garbage[i] = { i } end");
        Assert.True(env.MemoryBytes > before);
        env.DoString("garbage = nil");
        env.Tick();
        env.FullCollect();
        Assert.True(env.MemoryBytes < before + 100_000);
    }

    [Fact]
    public void DroppedHandlesAreReleasedByTick()
    {
        using var env = new LuaEnv();
        env.DoString("collected = 0 meta = { __gc = function() collected = collected + 1 end }");
        MakeGarbageHandles(env, 100);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        env.Tick();
        env.FullCollect();
        Assert.Equal(100L, env.DoString("return collected")[0]);
    }

    [Fact]
    public void CSharpFunctionsAreLetGoWithTheirLuaClosures()
    {
        using var env = new LuaEnv();
        env.DoString("function call(f) return f() end");
        var captured = MakeFrameCallbacks(env, 1000);
        env.FullCollect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.All(captured, weak => Assert.False(weak.TryGetTarget(out _)));
    }

    [Fact]
    public void AClosureThatAFinalizerRevivesAfterItsReleaseIsALuaErrorNotAnotherFunction()
    {
        using var env = new LuaEnv();
        env.DoString("function keep(f) setmetatable({}, { __gc = function() revived = f end }) end");
        using (var first = LuaFunction.FromDelegate(env, (Func<string>)(() => "first")))
        {
            env.GetGlobal<LuaFunction>("keep")!.Run(first);
        }

        env.FullCollect();
        env.RegisterFunction("Next", (Func<string>)(() => "next"));
        var results = env.DoString("local ok, e = pcall(revived) return ok, e, Next()");
        Assert.Equal(false, results[0]);
        Assert.Contains("released with its Lua closure", (string)results[1]!);
        Assert.Equal("next", results[2]);
    }

    [Fact]
    public void HandlesAndCallsAfterDisposeAreLoggedNoOps()
    {
        var env = new LuaEnv();
        env.DoString("function f() return 1 end t = { x = 1 }");
        var f = env.GetGlobal<LuaFunction>("f")!;
        var t = env.GetGlobal<LuaTable>("t")!;
        env.Dispose();
        Assert.Empty(f.Call());
        Assert.Equal(0, f.Invoke<int>());
        Assert.Null(t.Get<object>("x"));
        t.Set("y", 2);
        f.Dispose();
        env.Tick();
        Assert.Equal("the Lua state is disposed", Assert.Throws<LuaException>(() => env.DoString("return 1")).Message);
    }

    [Fact]
    public void CallsFromAnotherThreadAreRefusedInsteadOfCorruptingTheState()
    {
        using var env = new LuaEnv();
        env.DoString("calls = 0 function bump() calls = calls + 1 return calls end");
        var bump = env.GetGlobal<Func<int>>("bump")!;
        var handle = env.GetGlobal<LuaFunction>("bump")!;
        int fromWorker = -1;
        LuaException? refused = null;
        var worker = new Thread(() =>
        {
            fromWorker = bump();
            handle.Run();
            refused = Assert.Throws<LuaException>(() => env.DoString("return 1"));
            env.Tick();
            handle.Dispose();
        });
        worker.Start();
        worker.Join();
        Assert.Equal(0, fromWorker);
        Assert.Contains("belongs to thread", refused!.Message);
        Assert.Equal(1, bump());
        env.Tick();
    }

    [Fact]
    public void DisposeDuringALuaCallWaitsForTheCallToReturn()
    {
        var env = new LuaEnv();
        env.RegisterFunction("Close", (Action)env.Dispose);
        env.DoString("Close() x = 1");
        Assert.True(env.IsDisposed);
    }

    [Fact]
    public void DisposeFromAFinalizerDuringACollectionWaitsForTheCollectorToReturn()
    {
        var env = new LuaEnv();
        env.RegisterFunction("Close", (Action)env.Dispose);
        env.DoString("setmetatable({}, { __gc = function() Close() end })");
        env.FullCollect();
        Assert.True(env.IsDisposed);
        env.Tick();
    }

    [Fact]
    public void CallsBothWaysFromInsideCoroutines()
    {
        using var env = new LuaEnv();
        env.RegisterType(typeof(BindingSample), "Sample");
        env.DoString("function double(x) return x * 2 end");
        var twice = env.GetGlobal<Func<int, int>>("double")!;
        env.RegisterFunction("Twice", (Func<int, int>)(x => twice(x)));
        env.RegisterFunction("Fresh", (Func<object>)(() => new List<int> { 4, 5 }));
        var results = env.DoString("""
            local co = coroutine.wrap(function(a)
              local b = coroutine.yield(Twice(a))
              local list = Fresh()
              local s = Sample(b)
              local ok, e = pcall(s.Throw, s, 'inside')
              coroutine.yield(list[1] + s.Number, e)
              return 'done'
            end)
            local first = co(5)
            local second, message = co(7)
            return first, second, message, co()
            """);
        Assert.Equal([10L, 12L, "System.InvalidOperationException: inside", "done"], results);
    }

    /// <summary>A delegate per frame handed to Lua and dropped again, as per-frame callbacks are.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference<int[]>> MakeFrameCallbacks(LuaEnv env, int frames)
    {
        var captured = new List<WeakReference<int[]>>();
        var call = env.GetGlobal<LuaFunction>("call")!;
        for (var frame = 0; frame < frames; frame++)
        {
            var state = new[] { frame };
            captured.Add(new WeakReference<int[]>(state));
            using var callback = LuaFunction.FromDelegate(env, (Func<int>)(() => state[0]));
            Assert.Equal(frame, call.Invoke<LuaFunction, int>(callback));
        }

        return captured;
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);

    private static void MakeGarbageHandles(LuaEnv env, int count)
    {
        for (var i = 0; i < count; i++)
        {
            env.DoString("return setmetatable({}, meta)");
        }
    }
}
