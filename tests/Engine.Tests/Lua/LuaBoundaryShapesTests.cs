using Engine.Core;
using Engine.Lua;

namespace Engine.Tests.Lua;

public class LuaBoundaryShapesTests
{
    private delegate void Message(byte[] buffer, int length);

    [Theory]
    [InlineData(3, "3:abc")]
    [InlineData(0, "0:")]
    [InlineData(99, "6:abcdef")]
    [InlineData(-1, "0:")]
    public void BytesAndLengthShapeHandsLuaExactlyThatManyBytes(int length, string expected)
    {
        using var env = new LuaEnv();
        env.DoString("function Receive(bytes, n) got = n .. ':' .. bytes assert(#bytes == n) end");
        var receive = env.GetGlobal<Message>("Receive")!;
        receive("abcdef"u8.ToArray(), length);
        Assert.Equal(expected, env.GetGlobal<string>("got"));
    }

    [Fact]
    public void ObjectStandingForATableCrossesBackAsThatTable()
    {
        using var env = new LuaEnv();
        env.RegisterFunction("Wrap", (Func<LuaTable, object>)(t => new TableStandIn(t)));
        Assert.Equal(true, env.DoString("local t = {} return rawequal(Wrap(t), t)")[0]);
    }

    [Fact]
    public void MembersOfADestroyedEngineObjectAreLuaErrorsButItCanTellItIsGone()
    {
        using var host = new HeadlessHost();
        using var env = new LuaEnv();
        env.RegisterType(typeof(EngineObject));
        env.RegisterType(typeof(SceneObject));
        var cube = new SceneObject("cube");
        env.SetGlobal("cube", cube);
        Assert.Equal("cube", env.DoString("cube:SetActive(false) return cube.Name")[0]);

        EngineObject.DestroyImmediate(cube);
        Assert.Contains("has been destroyed", Assert.Throws<LuaException>(() => env.DoString("cube:SetActive(true)")).Message);
        Assert.Contains("has been destroyed", Assert.Throws<LuaException>(() => env.DoString("return cube.Name")).Message);
        Assert.Equal([false, "cube"], env.DoString("return cube.IsAlive, tostring(cube)"));
    }

    private sealed class TableStandIn(LuaTable table) : ILuaTableAdapter
    {
        public LuaTable Table { get; } = table;
    }
}
