using System.Text.Json;
using Engine.Lua;

namespace Engine.Tests.Lua;

public class LuaJsonModuleTests
{
    [Theory]
    [InlineData("return json.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("return json.encode({a = 1})", "{\"a\":1}")]
    [InlineData("return json.encode({})", "{}")]
    [InlineData("return json.encode({[1] = 'x', [3] = 'y'})", "{\"1\":\"x\",\"3\":\"y\"}")]
    [InlineData("return json.encode({1.5, true, false, json.null})", "[1.5,true,false,null]")]
    [InlineData("return json.encode('say \"hi\"\\n')", "\"say \\\"hi\\\"\\n\"")]
    [InlineData("return json.encode({name = '你好，世界'})", "{\"name\":\"你好，世界\"}")]
    [InlineData("return json.encode({{}, {{}}})", "[{},[{}]]")]
    public void Encode(string chunk, string expected)
    {
        using var env = NewEnv();
        Assert.Equal(expected, env.DoString(chunk)[0]);
    }

    [Theory]
    [InlineData("local t = json.decode('[1, 2.5, \"x\", true, null]') return t[1], t[2], t[3], t[4], t[5] == json.null, #t", "1|2.5|x|True|True|5")]
    [InlineData("local t = json.decode('{\"a\": {\"b\": [10]}}') return t.a.b[1]", "10")]
    [InlineData("return json.decode('\"\\\\u4f60\\\\u597d\"')", "你好")]
    [InlineData("return json.decode('123456789012')", "123456789012")]
    [InlineData("return math.type(json.decode('1.0')), math.type(json.decode('7'))", "float|integer")]
    public void Decode(string chunk, string expected)
    {
        using var env = NewEnv();
        Assert.Equal(expected, string.Join("|", env.DoString(chunk).Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void ChineseTextRoundTripsThroughLuaAndSystemTextJson()
    {
        using var env = NewEnv();
        var source = JsonSerializer.Serialize(new { title = "提示", message = "Lua代码编译错误！！！", list = new[] { "确认", "取消" }, n = 3 });
        env.SetGlobal("source", source);
        var encoded = (string)env.DoString("return json.encode(json.decode(source))")[0]!;
        using var original = JsonDocument.Parse(source);
        using var again = JsonDocument.Parse(encoded);
        Assert.Equal("Lua代码编译错误！！！", again.RootElement.GetProperty("message").GetString());
        Assert.Equal("取消", again.RootElement.GetProperty("list")[1].GetString());
        Assert.Equal(3, again.RootElement.GetProperty("n").GetInt32());
        Assert.Equal("提示", env.DoString("return json.decode(source).title")[0]);
        Assert.Contains("代码", encoded);
    }

    [Theory]
    [InlineData("json.encode(function() end)", "cannot encode a function")]
    [InlineData("local t = {} t.self = t json.encode(t)", "nested deeper than")]
    [InlineData("json.encode({[true] = 1})", "cannot use a boolean as an object key")]
    [InlineData("json.encode(0/0)", "is not a JSON number")]
    [InlineData("json.encode('\\255')", "not valid UTF-8")]
    [InlineData("json.decode('{\"a\":')", "json.decode:")]
    [InlineData("json.decode('[1] x')", "json.decode:")]
    [InlineData("json.decode('')", "json.decode:")]
    [InlineData("json.decode(5)", "string expected, got number")]
    [InlineData("json.decode(string.rep('[', 1000))", "json.decode:")]
    public void FailuresAreLuaErrors(string chunk, string expected)
    {
        using var env = NewEnv();
        Assert.Contains(expected, Assert.Throws<LuaException>(() => env.DoString(chunk)).Message);
    }

    [Fact]
    public void RandomBytesNeverCrashTheDecoder()
    {
        using var env = NewEnv();
        env.DoString("function try(s) return pcall(json.decode, s) end");
        var attempt = env.GetGlobal<LuaFunction>("try")!;
        string[] seeds = ["{\"a\":[1,2,{\"b\":null}]}", "[\"你好\",1.5e3,true]", "\"\\u00e9\""];
        foreach (var input in DecoderFuzzInputs.Generate(1234, 10_000, 64, [.. seeds.Select(System.Text.Encoding.UTF8.GetBytes)]))
        {
            var result = attempt.Call(input);
            Assert.True(result[0] is true || (result[1] is string message && message.Contains("json.decode")), $"input {Convert.ToHexString(input)}");
        }

        Assert.Equal(2L, env.DoString("return json.decode('[1,2]')[2]")[0]);
    }

    private static LuaEnv NewEnv()
    {
        var env = new LuaEnv();
        env.AddBuiltin("json", LuaJsonModule.Open);
        env.DoString("json = require('json')");
        return env;
    }
}
