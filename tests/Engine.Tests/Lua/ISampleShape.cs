namespace Engine.Tests.Lua;

public interface ISampleShape
{
    string Shape();
}
