using Engine.Lua;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using FileOptions = Google.Protobuf.Reflection.FileOptions;

namespace Engine.Tests.Lua;

public class LuaPbModuleTests
{
    private const string AllTypesTable = """
        {
          d = 1.5, f = -2.25, i64 = -9007199254740993, u64 = -1, i32 = -5, f64 = 1234567890123, f32 = 4000000000,
          b = true, s = '你好', by = '\0\255\1', u32 = 4294967295, color = 'BLUE', sf32 = -7, sf64 = math.mininteger,
          si32 = -64, si64 = 1 << 40, packed_ints = { 1, -1, 300 }, loose_ints = { -2, 2 },
          inner = { id = 9, tags = { 'x', 'y' } }, names = { [5] = 'five' }, number = 42, colors = { 2, 'GREEN', 0 },
          inners = { { id = 1 }, { id = 2, tags = {} } },
        }
        """;

    [Fact]
    public void EncodeGivesTheBytesOfTheReferenceCodedStream()
    {
        using var env = NewEnv();
        Assert.Equal(ReferenceAllTypes(), Bytes(env, $"return pb.encode('test.AllTypes', {AllTypesTable})"));
    }

    [Fact]
    public void DecodeReadsEveryWireTypeAndFillsDefaults()
    {
        using var env = NewEnv();
        env.SetGlobal("bytes", ReferenceAllTypes());
        var values = env.DoString("""
            local m = pb.decode('.test.AllTypes', bytes)
            return m.d, m.f, m.i64, m.u64, m.i32, m.f64, m.f32, m.b, m.s, m.by == '\0\255\1', m.u32, m.color, m.sf32,
              m.sf64 == math.mininteger, m.si32, m.si64, table.concat(m.packed_ints, ','), table.concat(m.loose_ints, ','),
              m.inner.id, table.concat(m.inner.tags, ','), m.names[5], m.number, m.text, table.concat(m.colors, ','),
              #m.inners, m.inners[1].id, #m.inners[1].tags, m.inners[2].id
            """);
        object?[] expected =
        [
            1.5, -2.25, -9007199254740993L, -1L, -5L, 1234567890123L, 4000000000L, true, "你好", true, 4294967295L, "BLUE", -7L,
            true, -64L, 1L << 40, "1,-1,300", "-2,2", 9L, "x,y", "five", 42L, null, "BLUE,GREEN,RED", 2L, 1L, 0L, 2L,
        ];
        Assert.Equal(expected, values);

        var empty = env.DoString("local m = pb.decode('test.AllTypes', '') return m.d, m.s, m.color, m.b, #m.packed_ints, next(m.names), m.inner, m.number");
        Assert.Equal([0.0, "", "RED", false, 0L, null, null, null], empty);
    }

    [Fact]
    public void Proto2DeclaredDefaultsAndImportsAcrossLoads()
    {
        using var env = NewEnv();
        var values = env.DoString("local m = pb.decode('test.Legacy', '') return m.level, m.title, m.tone, m.ratio == -math.huge, m.flag, m.plain");
        Assert.Equal([7L, "none", "BLUE", true, true, 0L], values);
        var explicitDefault = env.DoString("return #pb.encode('test.Legacy', { level = 7 })");
        Assert.Equal(2L, explicitDefault[0]);
    }

    [Fact]
    public void GeneratedMessagesRoundTripBothWays()
    {
        using var env = NewEnv();
        var file = new FileDescriptorProto
        {
            Name = "game/hero.proto",
            Package = "game",
            Options = new FileOptions { JavaPackage = "com.game", OptimizeFor = FileOptions.Types.OptimizeMode.LiteRuntime },
            SourceCodeInfo = new SourceCodeInfo { Location = { new SourceCodeInfo.Types.Location { Path = { 4, 0, 2, 1 }, Span = { 3, 5, 9 } } } },
        };
        file.Dependency.Add("a.proto");
        file.MessageType.Add(new DescriptorProto
        {
            Name = "Hero",
            Field = { new FieldDescriptorProto { Name = "hp", Number = 1, Type = FieldDescriptorProto.Types.Type.Sint32, Label = FieldDescriptorProto.Types.Label.Repeated } },
        });
        env.SetGlobal("bytes", file.ToByteArray());
        var read = env.DoString("""
            local f = pb.decode('google.protobuf.FileDescriptorProto', bytes)
            return f.name, f.package, f.dependency[1], f.options.java_package, f.options.optimize_for,
              table.concat(f.source_code_info.location[1].path, ','), f.message_type[1].field[1].type,
              f.message_type[1].field[1].label, pb.encode('google.protobuf.FileDescriptorProto', f) == bytes
            """);
        Assert.Equal(["game/hero.proto", "game", "a.proto", "com.game", "LITE_RUNTIME", "4,0,2,1", "TYPE_SINT32", "LABEL_REPEATED", true], read);

        var fromLua = Bytes(env, """
            return pb.encode('google.protobuf.Struct', { fields = {
              title = { string_value = '提示' }, count = { number_value = 3 }, nothing = { null_value = 'NULL_VALUE' },
              list = { list_value = { values = { { bool_value = true }, { struct_value = { fields = {} } } } } },
            } })
            """);
        var parsed = Struct.Parser.ParseFrom(fromLua);
        Assert.Equal("提示", parsed.Fields["title"].StringValue);
        Assert.Equal(3, parsed.Fields["count"].NumberValue);
        Assert.Equal(Value.KindOneofCase.NullValue, parsed.Fields["nothing"].KindCase);
        Assert.True(parsed.Fields["list"].ListValue.Values[0].BoolValue);
        Assert.Equal(Value.KindOneofCase.StructValue, parsed.Fields["list"].ListValue.Values[1].KindCase);

        var single = new Struct { Fields = { ["k"] = Value.ForNumber(0.5) } };
        env.SetGlobal("single", single.ToByteArray());
        Assert.Equal(true, env.DoString("return pb.encode('google.protobuf.Struct', pb.decode('google.protobuf.Struct', single)) == single")[0]);
        var stamp = new Timestamp { Seconds = 1_700_000_000, Nanos = 5 };
        env.SetGlobal("stamp", stamp.ToByteArray());
        Assert.Equal([1_700_000_000L, 5L], env.DoString("local t = pb.decode('google.protobuf.Timestamp', stamp) return t.seconds, t.nanos"));
    }

    [Fact]
    public void UnknownFieldsAndMismatchedWireTypesAreSkipped()
    {
        using var env = NewEnv();
        var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        output.WriteTag(99, WireFormat.WireType.Varint);
        output.WriteInt64(12345);
        output.WriteTag(100, WireFormat.WireType.LengthDelimited);
        output.WriteString("ignored");
        output.WriteTag(101, WireFormat.WireType.StartGroup);
        output.WriteTag(1, WireFormat.WireType.Varint);
        output.WriteInt32(1);
        output.WriteTag(101, WireFormat.WireType.EndGroup);
        output.WriteTag(9, WireFormat.WireType.Varint);
        output.WriteInt32(5);
        output.WriteTag(5, WireFormat.WireType.Varint);
        output.WriteInt32(77);
        output.Flush();
        env.SetGlobal("bytes", stream.ToArray());
        Assert.Equal([77L, ""], env.DoString("local m = pb.decode('test.AllTypes', bytes) return m.i32, m.s"));
    }

    [Theory]
    [InlineData("pb.encode('test.Nope', {})", "unknown message type 'test.Nope'")]
    [InlineData("pb.encode('test.AllTypes', { i32 = 'x' })", "field 'i32' of test.AllTypes: integer expected, got string")]
    [InlineData("pb.encode('test.AllTypes', { i32 = 2^40 })", "out of range")]
    [InlineData("pb.encode('test.AllTypes', { color = 'PINK' })", "'PINK' is not a value of test.Color")]
    [InlineData("pb.encode('test.AllTypes', { inner = 5 })", "table expected, got number")]
    [InlineData("local s = { fields = {} } s.fields.x = { struct_value = s } pb.encode('google.protobuf.Struct', s)", "nested deeper than 100")]
    [InlineData("pb.encode('test.Inner', { tags = { 1 } })", "field 'tags' of test.Inner: string expected, got number")]
    [InlineData("pb.decode('test.AllTypes', '\\255\\255\\255')", "pb.decode: test.AllTypes:")]
    [InlineData("pb.load('garbage')", "pb.load:")]
    [InlineData("pb.decode('test.AllTypes')", "bad argument #2 to 'decode'")]
    [InlineData("return pb.decode('test.OddMap', '\\10\\11\\9\\0\\0\\0\\0\\0\\0\\248\\127\\16\\1').ratios", "pb.decode: field 'ratios' of test.OddMap: a map key is NaN")]
    public void FailuresAreLuaErrors(string chunk, string expected)
    {
        using var env = NewEnv();
        Assert.Contains(expected, Assert.Throws<LuaException>(() => env.DoString(chunk)).Message);
    }

    [Fact]
    public void RandomBytesNeverCrashTheDecoder()
    {
        using var env = NewEnv();
        env.DoString("function try(t, s) return pcall(pb.decode, t, s) end");
        var attempt = env.GetGlobal<LuaFunction>("try")!;
        string[] types = ["test.AllTypes", "google.protobuf.FileDescriptorProto", "google.protobuf.Struct"];
        var i = 0;
        foreach (var input in DecoderFuzzInputs.Generate(4321, 10_000, 48, [ReferenceAllTypes()]))
        {
            var result = attempt.Call(types[i++ % types.Length], input);
            Assert.True(result[0] is true || (result[1] is string message && message.Contains("pb.decode")), $"input {Convert.ToHexString(input)}");
        }

        Assert.Equal(42L, env.DoString("return pb.decode('test.AllTypes', pb.encode('test.AllTypes', { i32 = 42 })).i32")[0]);
    }

    /// <summary>The AllTypes table above, written field by field with the library's coded stream.</summary>
    private static byte[] ReferenceAllTypes()
    {
        var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        output.WriteTag(1, WireFormat.WireType.Fixed64);
        output.WriteDouble(1.5);
        output.WriteTag(2, WireFormat.WireType.Fixed32);
        output.WriteFloat(-2.25f);
        output.WriteTag(3, WireFormat.WireType.Varint);
        output.WriteInt64(-9007199254740993);
        output.WriteTag(4, WireFormat.WireType.Varint);
        output.WriteUInt64(ulong.MaxValue);
        output.WriteTag(5, WireFormat.WireType.Varint);
        output.WriteInt32(-5);
        output.WriteTag(6, WireFormat.WireType.Fixed64);
        output.WriteFixed64(1234567890123);
        output.WriteTag(7, WireFormat.WireType.Fixed32);
        output.WriteFixed32(4000000000);
        output.WriteTag(8, WireFormat.WireType.Varint);
        output.WriteBool(true);
        output.WriteTag(9, WireFormat.WireType.LengthDelimited);
        output.WriteString("你好");
        output.WriteTag(12, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(ByteString.CopyFrom(0, 255, 1));
        output.WriteTag(13, WireFormat.WireType.Varint);
        output.WriteUInt32(uint.MaxValue);
        output.WriteTag(14, WireFormat.WireType.Varint);
        output.WriteEnum(2);
        output.WriteTag(15, WireFormat.WireType.Fixed32);
        output.WriteSFixed32(-7);
        output.WriteTag(16, WireFormat.WireType.Fixed64);
        output.WriteSFixed64(long.MinValue);
        output.WriteTag(17, WireFormat.WireType.Varint);
        output.WriteSInt32(-64);
        output.WriteTag(18, WireFormat.WireType.Varint);
        output.WriteSInt64(1L << 40);
        output.WriteTag(19, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(Packed(o => { o.WriteInt32(1); o.WriteInt32(-1); o.WriteInt32(300); }));
        output.WriteTag(20, WireFormat.WireType.Varint);
        output.WriteSInt64(-2);
        output.WriteTag(20, WireFormat.WireType.Varint);
        output.WriteSInt64(2);
        output.WriteTag(21, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(Packed(o =>
        {
            o.WriteTag(1, WireFormat.WireType.Varint);
            o.WriteInt32(9);
            o.WriteTag(2, WireFormat.WireType.LengthDelimited);
            o.WriteString("x");
            o.WriteTag(2, WireFormat.WireType.LengthDelimited);
            o.WriteString("y");
        }));
        output.WriteTag(22, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(Packed(o =>
        {
            o.WriteTag(1, WireFormat.WireType.Varint);
            o.WriteInt32(5);
            o.WriteTag(2, WireFormat.WireType.LengthDelimited);
            o.WriteString("five");
        }));
        output.WriteTag(24, WireFormat.WireType.Varint);
        output.WriteInt32(42);
        output.WriteTag(25, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(Packed(o => { o.WriteEnum(2); o.WriteEnum(1); o.WriteEnum(0); }));
        output.WriteTag(26, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(Packed(o => { o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt32(1); }));
        output.WriteTag(26, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(Packed(o => { o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt32(2); }));
        output.Flush();
        return stream.ToArray();
    }

    private static ByteString Packed(Action<CodedOutputStream> write)
    {
        var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        write(output);
        output.Flush();
        return ByteString.CopyFrom(stream.ToArray());
    }

    private static byte[] Bytes(LuaEnv env, string body)
    {
        env.DoString($"function make_bytes() {body} end");
        return env.GetGlobal<LuaFunction>("make_bytes")!.Invoke<byte[]>()!;
    }

    private static LuaEnv NewEnv()
    {
        var env = new LuaEnv();
        env.AddBuiltin("pb", LuaPbModule.Open);
        env.SetGlobal("files", PbTestSchema.TestFiles());
        env.SetGlobal("library", PbTestSchema.LibraryFiles());
        env.DoString("pb = require('pb') assert(pb.load(files)) assert(pb.load(library))");
        return env;
    }
}
