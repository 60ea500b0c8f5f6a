namespace Bench.Lua;

/// <summary>The bound type of the boundary benchmark.</summary>
public sealed class BenchTarget
{
    public double Value { get; set; }

    public static double Add(double a, double b) => a + b;
}
