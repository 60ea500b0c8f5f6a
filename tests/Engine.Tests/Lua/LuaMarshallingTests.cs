using System.Globalization;
using Engine.Core;
using Engine.Lua;

namespace Engine.Tests.Lua;

public class LuaMarshallingTests
{
    [Theory]
    // overloads chosen by argument kinds
    [InlineData("return s:Kind(3)", "int")]
    [InlineData("return s:Kind(3.0)", "double")]
    [InlineData("return s:Kind(3.5)", "double")]
    [InlineData("return s:Kind('x')", "string")]
    [InlineData("return s:Kind(s)", "sample")]
    [InlineData("return s:Kind(1, 2)", "two")]
    // out and ref values come back as extra results in parameter order
    [InlineData("return s:TryDivide(17, 5)", "True,3,2")]
    [InlineData("return s:TryDivide(1, 0)", "False,0,0")]
    [InlineData("return s:Bump(4)", "50,5")]
    [InlineData("return s:Bump(4, 3)", "70,7")]
    // integral floats are integers, numbers are floats
    [InlineData("return Sample.Twice(21.0)", "42")]
    [InlineData("return s:Sum({1.5, 2.5, 3})", "7")]
    [InlineData("return Sample.Half(8.0), Sample.Half(nil) == nil, Sample.Half() == nil", "4,True,True")]
    // tables become arrays, lists and dictionaries
    [InlineData("return s:Count({1, 2, 3})", "3")]
    [InlineData("return s:Count({})", "0")]
    [InlineData("return s:Join({b = 2, a = 1})", "a=1,b=2")]
    // enums are integers both ways, names accepted
    [InlineData("return s:Next(Color.Red)", "2")]
    [InlineData("return s:Next('Green')", "1")]
    [InlineData("return s.Color", "2")]
    [InlineData("s.Color = 1 return s.Color", "1")]
    // fields, properties, statics, constructors, indexers
    [InlineData("s.Number = 9 return s.Number, s.Fixed", "9,7")]
    [InlineData("s.Name = 'n' return s.Name", "n")]
    [InlineData("Sample.Counter = 5 return Sample.Counter", "5")]
    [InlineData("return Sample.Label", "label")]
    [InlineData("return Sample(12).Number, Sample().Number", "12,0")]
    [InlineData("s[3] = 'three' return s[3], s[4]", "three,none")]
    // arrays and lists as objects, 0-based like C#
    [InlineData("local a = s:Range(3) return a.Length, a[0], a[2], #a", "3,0,2,3")]
    [InlineData("local a = s:Range(3) a[1] = 10 return a[1]", "10")]
    [InlineData("local n = s:Names() return n.Count, n[1]", "2,b")]
    [InlineData("local d = s:Map() d.z = 26 return d.a, d.Count, d.z, d:TryGetValue('Count')", "1,3,26,True,5")]
    [InlineData("local d = s:Map() return d.missing", "error")]
    // an object of an unregistered type shows only a registered interface
    [InlineData("return s:Circle():Shape()", "circle")]
    [InlineData("return s:Circle().Secret", "error")]
    // identity: the same object gives the same userdata
    [InlineData("return s:Self() == s, rawequal(s:Self(), s)", "True,True")]
    // method-form services, through base classes; the type's own member wins
    [InlineData("return s:Describe('p')", "p:0")]
    [InlineData("local d = s:Make(4) return d:Describe('q'), d:Describe(2), d.Extra", "q:4,derived*2,extra")]
    [InlineData("return s:Kind(true) == nil", "error")]
    [InlineData("return s:Which(), s:Make(1):Which(), s:MakeDeep():Which()", "base,derived,derived")]
    [InlineData("return s:Make(1):Split('hello', 10)", "True,h,14")]
    // the static class of the services is also a table of functions, its overloads told apart by argument types
    [InlineData("return Services.Which(s), Services.Which(s:Make(1)), Services.Unrelated('x'), Services.Split(s, 'ab', 1)", "base,derived,x,True,a,2")]
    // delegates both ways
    [InlineData("return s:Apply(function(a, b) return a * b end, 6, 7)", "42")]
    [InlineData("local add = s:Adder(5) return add(10)", "15")]
    public void MarshallingCase(string chunk, string expected)
    {
        using var env = NewEnv(out _);
        string actual;
        try
        {
            actual = string.Join(",", env.DoString(chunk).Select(v => Convert.ToString(v, CultureInfo.InvariantCulture)));
        }
        catch (LuaException)
        {
            actual = "error";
        }

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void BytesWithZeroAndHighBytesRoundTripExactly()
    {
        using var env = NewEnv(out _);
        byte[] bytes = [0x00, 0xFF, 0x41, 0x00, 0x80, 0xFF];
        env.SetGlobal("blob", bytes);
        var results = env.DoString("local e = s:Echo(blob) return #blob, e == blob, s:Length('\\0\\255\\0'), e");
        Assert.Equal(6L, results[0]);
        Assert.Equal(true, results[1]);
        Assert.Equal(3L, results[2]);
        Assert.Equal("\0\uFFFDA\0\uFFFD\uFFFD", results[3]);
        var echo = env.GetGlobal<LuaFunction>("tostring");
        Assert.NotNull(echo);
        env.DoString("function back() return s:Echo(blob) end");
        Assert.Equal(bytes, env.GetGlobal<LuaFunction>("back")!.Invoke<byte[]>());
    }

    [Fact]
    public void DelegateForTheSameLuaFunctionIsTheSameSoRemovingAListenerWorks()
    {
        using var env = NewEnv(out var sample);
        env.DoString("""
            got = 0
            local f = function(v) got = got + v end
            s:AddListener(f)
            s:AddListener(function(v) got = got + 100 * v end)
            s:Fire(1)
            s:RemoveListener(f)
            s:Fire(2)
            """);
        Assert.Equal(301L, env.DoString("return got")[0]);
        Assert.Equal(1, sample.ListenerCount);
    }

    [Fact]
    public void DelegateCalledAfterTheStateIsDisposedIsALoggedNoOp()
    {
        var env = NewEnv(out var sample);
        env.DoString("s:AddListener(function(v) error('must not run') end)");
        var convert = env.GetGlobal<Func<int, int>>("tonumber");
        env.Dispose();
        sample.Fire(5);
        Assert.Equal(0, convert!(3));
    }

    [Theory]
    [InlineData("s:Kind()", "no overload of 'Kind' takes (BindingSample)")]
    [InlineData("s:Count(5)", "bad argument #2 to 'Count' (Int32[] expected, got number)")]
    [InlineData("Sample.Twice(1.5)", "bad argument #1 to 'Twice' (number has no integer representation)")]
    [InlineData("Sample.Twice(2^40)", "out of range")]
    [InlineData("Sample.Half(40000)", "bad argument #1 to 'Half' (number 40000 out of range)")]
    [InlineData("Sample.Half(0/0)", "bad argument #1 to 'Half' (number has no integer representation)")]
    [InlineData("Sample.Twice(-math.huge)", "bad argument #1 to 'Twice' (number has no integer representation)")]
    [InlineData("s.Kind(nil, 1)", "bad argument #1")]
    [InlineData("s:Describe({})", "bad argument #2 to 'Describe' (string expected, got table)")]
    [InlineData("s.Fixed = 1", "'Fixed' is not a settable member of BindingSample")]
    [InlineData("return s.Missing", "'Missing' is not a member of BindingSample")]
    [InlineData("s:Throw('bad state')", "System.InvalidOperationException: bad state")]
    [InlineData("s:ThrowUnreadable()", "UnreadableMessageException: (its message could not be read)")]
    [InlineData("s:Count({1, 'x'})", "element 2: number expected, got string")]
    [InlineData("local t = {} for k = 30, 0, -1 do t[1 << k] = k end return s:Sum(t)", "bad argument #2 to 'Sum' (table of length 1073741824 is longer than 16777216 elements)")]
    [InlineData("getmetatable(s).__index = nil", "attempt to index a string value")]
    [InlineData("return s:GetType()", "'GetType' is not a member")]
    public void BadCallsAreLuaErrorsWithClearMessages(string chunk, string expected)
    {
        using var env = NewEnv(out _);
        var error = Assert.Throws<LuaException>(() => env.DoString(chunk, "case"));
        Assert.Contains(expected, error.Message);
        Assert.Equal(2L, env.DoString("return s:Kind(1, 2) == 'two' and 2")[0]);
    }

    [Fact]
    public void StructsAreBoxedObjectsAndDisposedObjectsFailClearly()
    {
        using var env = NewEnv(out _);
        env.RegisterType(typeof(SamplePoint), "Point");
        env.RegisterType(typeof(MemoryStream));
        Assert.Equal([3.0, 4.0, 5.0], env.DoString("local p = Point(3, 4) p.Y = p.Y + 1 return p.X, p.Y - 1, p:Length()").Select(v => Convert.ToDouble(v)).ToArray());
        Assert.Equal([6.0, 8.0, -1.0], env.DoString("local p = Point(3, 4) p:Scale(2) local q = Point(0, 0) q.Left = -1 return p.X, p.Y, q.X").Select(v => Convert.ToDouble(v)).ToArray());
        var stream = new MemoryStream();
        stream.Dispose();
        env.SetGlobal("stream", stream);
        Assert.Contains("System.ObjectDisposedException", Assert.Throws<LuaException>(() => env.DoString("stream:WriteByte(1)")).Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ServiceHiddenByAMemberOfTheTypeIsReportedAtRegistration(bool servicesFirst)
    {
        var warnings = new List<string>();
        LogMessageHandler handler = (text, _, kind) =>
        {
            if (kind == LogKind.Warning)
            {
                lock (warnings)
                {
                    warnings.Add(text);
                }
            }
        };
        Log.MessageReceived += handler;
        try
        {
            if (servicesFirst)
            {
                using var env = new LuaEnv();
                env.RegisterServices(typeof(SampleServices));
                env.RegisterType(typeof(BindingSample));
                env.RegisterType(typeof(DerivedSample));
            }
            else
            {
                NewEnv(out _).Dispose();
            }
        }
        finally
        {
            Log.MessageReceived -= handler;
        }

        lock (warnings)
        {
            Assert.Contains(warnings, w => w.Contains("SampleServices.Kind is hidden on BindingSample"));
            Assert.DoesNotContain(warnings, w => w.Contains("SampleServices.Describe"));
        }
    }

    [Fact]
    public void ObjectsDroppedByLuaAreReleasedAndCanCrossAgain()
    {
        using var env = NewEnv(out _);
        var weak = HandOverAndDrop(env);
        env.FullCollect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.TryGetTarget(out _));

        var kept = new BindingSample(8);
        env.SetGlobal("kept", kept);
        env.DoString("first = tostring(kept) kept = nil collectgarbage()");
        env.SetGlobal("kept", kept);
        Assert.Equal(8L, env.DoString("return kept.Number")[0]);
    }

    [Fact]
    public void ObjectFinalizedByAScriptNoLongerNamesTheSlotThatTheNextObjectTakes()
    {
        using var env = NewEnv(out _);
        var results = env.DoString("""
            local function doom()
              local victim = Sample(3)
              setmetatable({}, { __gc = function() revived = victim end })
            end
            doom()
            collectgarbage()
            collectgarbage()
            local fresh = Sample(4)
            local ok, e = pcall(function() return revived.Number end)
            return ok, e, fresh.Number
            """);
        Assert.Equal(false, results[0]);
        Assert.Contains("BindingSample expected", (string)results[1]!);
        Assert.Equal(4L, results[2]);
    }

    [Fact]
    public void RandomArgumentsToBoundMembersAreResultsOrLuaErrors()
    {
        using var env = NewEnv(out _);
        SetForeignUserdata(env, "foreign");
        var results = env.DoString("""
            local values = { nil, true, 0, -1, 2^53, 1.5, 0/0, math.huge, '', '\0\255', {}, { 1, 'x' }, { a = {} },
              print, foreign, coroutine.create(print), s, Sample, Color, s:Range(2), s:Names() }
            local calls = {
              function(a, b) return s:Kind(a, b) end, function(a) return s:Count(a) end, function(a) return s:Join(a) end,
              function(a, b) return s:TryDivide(a, b) end, function(a) return s:Bump(a) end, function(a) return s:Echo(a) end,
              function(a) return s:Next(a) end, function(a, b) return s:Apply(a, b, b) end, function(a) s.Color = a end,
              function(a, b) s[a] = b end, function(a) return s[a] end, function(a) return Sample(a) end,
              function(a) return Sample.Twice(a) end, function(a, b) return s.Describe(a, b) end, function(a) return a.Number end,
              function(a) s:AddListener(a) s:Fire(1) s:RemoveListener(a) end,
            }
            local seed, ok, failed = 99, 0, 0
            local function random(n) seed = (seed * 1103515245 + 12345) % 2147483648 return seed % n + 1 end
            for i = 1, 5000 do
              local call = calls[random(#calls)]
              local passed = pcall(call, values[random(#values + 1)], values[random(#values + 1)])
              if passed then ok = ok + 1 else failed = failed + 1 end
            end
            return ok, failed
            """);
        Assert.Equal(5000L, (long)results[0]! + (long)results[1]!);
        Assert.True((long)results[0]! > 0 && (long)results[1]! > 0);
        Assert.Equal(2L, env.DoString("return s:Kind(1, 2) == 'two' and 2")[0]);
    }

    [Fact]
    public void OpaqueObjectsCrossBackButShowNoMembers()
    {
        using var env = NewEnv(out _);
        env.SetGlobal("opaque", new Uri("http://example.invalid/"));
        Assert.Equal(true, env.DoString("return type(opaque) == 'userdata'")[0]);
        Assert.Contains("is not a member", Assert.Throws<LuaException>(() => env.DoString("return opaque.Host")).Message);
        Assert.IsType<Uri>(env.DoString("return opaque")[0]);
    }

    /// <summary>A userdata of another library's making, of the size of the binding's own blocks.</summary>
    private static unsafe void SetForeignUserdata(LuaEnv env, string name)
    {
        var lua = KeraLua.Lua.FromIntPtr(env.State);
        new Span<byte>((void*)lua.NewUserData(16), 16).Fill(0xA5);
        lua.SetGlobal(name);
    }

    private static WeakReference<BindingSample> HandOverAndDrop(LuaEnv env)
    {
        var dropped = new BindingSample(1);
        env.SetGlobal("dropped", dropped);
        env.DoString("assert(dropped.Number == 1) dropped = nil");
        return new WeakReference<BindingSample>(dropped);
    }

    private static LuaEnv NewEnv(out BindingSample sample)
    {
        var env = new LuaEnv();
        env.RegisterType(typeof(BindingSample), "Sample");
        env.RegisterType(typeof(DerivedSample));
        env.RegisterType(typeof(SampleColor), "Color");
        env.RegisterType(typeof(ISampleShape));
        env.RegisterServices(typeof(SampleServices));
        env.RegisterType(typeof(SampleServices), "Services");
        sample = new BindingSample();
        env.SetGlobal("s", sample);
        return env;
    }
}
