namespace Engine.Tests.Lua;

/// <summary>A type of which Lua reaches a part: instance and static members, inherited statics, a constructor.</summary>
public sealed class SampleClock : SampleSingleton<SampleClock>
{
    public static new string Hidden = "derived";

    public int Ticks;

    public string Clock => "internal";

    public static new string Kind() => "derived kind";

    public static int Twice(int x) => x * 2;

    public int Update() => ++Ticks;

    public int Add(int by) => Ticks += by;
}
