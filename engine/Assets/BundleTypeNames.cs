namespace Engine.Assets;

/// <summary>
/// The type names one bundle's entries use, made into strings once each: an index names a few types many times.
/// Not thread-safe; an index is parsed on the main thread.
/// </summary>
internal sealed class BundleTypeNames
{
    private const int MaxKept = 32;

    private readonly List<(byte[] Utf8, string Name)> m_names = [];

    public string Get(ReadOnlySpan<byte> utf8)
    {
        foreach (var (bytes, name) in m_names)
        {
            if (utf8.SequenceEqual(bytes))
            {
                return name;
            }
        }

        var decoded = BundleSpanReader.Decode(utf8);
        if (m_names.Count < MaxKept)
        {
            m_names.Add((utf8.ToArray(), decoded));
        }

        return decoded;
    }
}
