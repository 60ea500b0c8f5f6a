namespace Engine.Tests.Architecture;

/// <summary>Types named only where a signature does not show them, for the layer check to find.</summary>
internal sealed class HiddenNames
{
    public static object InBody() => new System.Text.StringBuilder();

    public static Func<object> InClosure(int seed) => () => new Random(seed);

    public static IEnumerable<object> InIterator()
    {
        yield return new System.Collections.BitArray(1);
    }

    public static int InLocal()
    {
        var versions = new List<Version>();
        return versions.Count;
    }
}
