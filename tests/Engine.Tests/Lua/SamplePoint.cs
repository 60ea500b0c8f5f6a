namespace Engine.Tests.Lua;

public struct SamplePoint(float x, float y)
{
    public float X = x;

    public float Y = y;

    public readonly float Length() => MathF.Sqrt((X * X) + ((Y - 1) * (Y - 1)));
}
