using System.Globalization;
using Engine.Lua;

namespace Engine.Tests.Lua;

public class LuaMemberListTests
{
    [Theory]
    // all members, inherited statics in the class table, the derived static winning over the base's
    [InlineData("all", "local c = fresh c:Update() return c:Add(2), c.Clock, Clock.Twice(4), Clock().Ticks, Clock.Instance ~= nil", "3,internal,8,0,True")]
    [InlineData("all", "return Clock.Kind(), Clock.Hidden", "derived kind,derived")]
    // only the named members: instance and static alike, nothing else, no constructor unless named
    [InlineData("only", "local c = fresh return c:Update(), c:Add(1), Clock.Instance ~= nil", "1,2,True")]
    [InlineData("only", "return Clock.Instance.Clock", "error: 'Clock' is not a member of SampleClock")]
    [InlineData("only", "return Clock.Twice(1)", "error: 'Twice' is not a member of SampleClock")]
    [InlineData("only", "return Clock()", "error")]
    [InlineData("only", "Clock.Instance.Ticks = 5 return 0", "error: 'Ticks' is not a settable member of SampleClock")]
    [InlineData("only ctor", "return Clock():Update()", "1")]
    // all but the named members
    [InlineData("all but", "local c = fresh return c:Update(), Clock.Twice(2), Clock.Kind()", "1,4,derived kind")]
    [InlineData("all but", "return Clock.Instance.Clock", "error: 'Clock' is not a member of SampleClock")]
    [InlineData("all but", "return Clock.Hidden", "error: 'Hidden' is not a member of SampleClock")]
    // a method called with '.' instead of ':' is a Lua error, and the state goes on
    [InlineData("only", "return Clock.Instance.Update()", "error")]
    public void MemberListCase(string list, string chunk, string expected)
    {
        using var env = new LuaEnv();
        env.RegisterType(typeof(SampleClock), "Base.Clock", list switch
        {
            "only" => LuaMembers.Only("Instance", "Update", "Add"),
            "only ctor" => LuaMembers.Only(LuaMembers.Constructor, "Update"),
            "all but" => LuaMembers.AllBut("Clock", "Hidden"),
            _ => LuaMembers.All,
        });
        env.DoString("Clock = Base.Clock");
        env.SetGlobal("fresh", new SampleClock());
        Assert.Equal(expected, Run(env, chunk));
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }

    [Theory]
    [InlineData("Instance", "Clok")]
    [InlineData("Clok")]
    [InlineData("Ticks", "Instance", "Nope")]
    public void ListNamingAMemberTheTypeLacksFailsTheRegistration(params string[] names)
    {
        using var env = new LuaEnv();
        var only = Assert.Throws<ArgumentException>(() => env.RegisterType(typeof(SampleClock), "Clock", LuaMembers.Only(names)));
        var allBut = Assert.Throws<ArgumentException>(() => env.RegisterType(typeof(SampleClock), "Clock", LuaMembers.AllBut(names)));
        foreach (var message in new[] { only.Message, allBut.Message })
        {
            Assert.Contains("SampleClock", message);
            Assert.Contains(names[^1], message);
            Assert.DoesNotContain("'Instance'", message);
        }
    }

    [Fact]
    public void ATypeHasOneMemberListAndASecondRegistrationMustNameTheSame()
    {
        using var env = new LuaEnv();
        env.RegisterType(typeof(SampleClock), "Clock", LuaMembers.Only("Instance", "Update"));
        env.RegisterType(typeof(SampleClock), "Clock", LuaMembers.Only("Update", "Instance"));
        Assert.Contains("another member list", Assert.Throws<ArgumentException>(() => env.RegisterType(typeof(SampleClock), "Clock", LuaMembers.All)).Message);
        env.SetGlobal("fresh", new SampleClock());
        Assert.Equal(1L, env.DoString("return fresh:Update()")[0]);
    }

    [Fact]
    public void OnlyTheNamedServicesAreOfferedInMethodForm()
    {
        using var env = new LuaEnv();
        env.RegisterType(typeof(BindingSample), "Sample");
        env.RegisterServices(typeof(SampleServices), LuaMembers.Only("Describe"));
        env.RegisterType(typeof(SampleServices), "Services");
        env.SetGlobal("s", new BindingSample(3));

        Assert.Equal("p:3", Run(env, "return s:Describe('p')"));
        Assert.Equal("error: 'Which' is not a member of BindingSample", Run(env, "return s:Which()"));
        Assert.Equal("base", Run(env, "return Services.Which(s)"));
        Assert.Throws<ArgumentException>(() => env.RegisterServices(typeof(SampleServices), LuaMembers.Only("Unrelated")));
    }

    private static string Run(LuaEnv env, string chunk)
    {
        try
        {
            return string.Join(",", env.DoString(chunk).Select(v => Convert.ToString(v, CultureInfo.InvariantCulture)));
        }
        catch (LuaException ex) when (ex.Message.Contains("is not a"))
        {
            return "error: " + ex.Message[(ex.Message.IndexOf('\''))..];
        }
        catch (LuaException)
        {
            return "error";
        }
    }
}
