namespace Engine.Tests.Lua;

public struct SamplePoint(float x, float y)
{
    public float X = x;

    public float Y = y;

    public float Left
    {
        readonly get => X;
        set => X = value;
    }

    public readonly float Length() => MathF.Sqrt((X * X) + ((Y - 1) * (Y - 1)));

    public void Scale(float by)
    {
        X *= by;
        Y *= by;
    }
}
