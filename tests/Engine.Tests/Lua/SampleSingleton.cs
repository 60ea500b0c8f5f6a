namespace Engine.Tests.Lua;

/// <summary>A base whose statics its subclasses inherit, as a singleton base hands out Instance.</summary>
public abstract class SampleSingleton<T> where T : new()
{
    public static string Hidden = "base";

    public static T Instance { get; } = new();

    public static string Kind() => "base kind";
}
