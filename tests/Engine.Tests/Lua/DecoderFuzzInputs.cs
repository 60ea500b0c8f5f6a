namespace Engine.Tests.Lua;

/// <summary>
/// Seeded inputs for the decoders: every other one is random bytes, the rest a valid sample (taken in
/// turn) with one byte changed, which gets past the first checks and into the decoder proper.
/// </summary>
internal static class DecoderFuzzInputs
{
    public static IEnumerable<byte[]> Generate(int seed, int count, int maxRandomLength, IReadOnlyList<byte[]> samples)
    {
        var random = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            byte[] input;
            if (i % 2 == 0)
            {
                input = new byte[random.Next(0, maxRandomLength)];
                random.NextBytes(input);
            }
            else
            {
                input = (byte[])samples[i % samples.Count].Clone();
                input[random.Next(input.Length)] = (byte)random.Next(256);
            }

            yield return input;
        }
    }
}
