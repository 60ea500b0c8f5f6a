namespace Engine.Tests.Lua;

public enum SampleColor
{
    Red = 1,
    Green = 2,
}
