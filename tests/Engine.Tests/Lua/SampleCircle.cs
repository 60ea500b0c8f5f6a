namespace Engine.Tests.Lua;

public sealed class SampleCircle : ISampleShape
{
    public string Secret => "hidden";

    public string Shape() => "circle";
}
