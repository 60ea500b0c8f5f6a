using Base;

namespace Client.Tests.Net;

public class Rc4KeystreamTests
{
    private const int Max = Rc4Keystream.MaxLength;

    // Each row ciphers its lengths in turn with one keystream, so later rows of a list start from a stream that
    // an earlier, longer or shorter, one left behind; lengths past the kept maximum go on from its end state.
    [Theory]
    [InlineData(1, new[] { 0, 1, 7, 8, 31, 32, 33, 257 })]
    [InlineData(8, new[] { 5000, 10, 70_000, 3 })]
    [InlineData(256, new[] { Max, Max - 1, 17 })]
    [InlineData(300, new[] { Max + 1, 100, 2 * Max + 5, Max + 9 })]
    public void TheKeptStreamGivesTheBytesOfAFreshKeySchedulePerCall(int keyLength, int[] lengths)
    {
        var random = new Random(keyLength);
        var key = new byte[keyLength];
        random.NextBytes(key);
        var keystream = new Rc4Keystream();

        foreach (var length in lengths)
        {
            var data = new byte[length];
            random.NextBytes(data);
            var expected = (byte[])data.Clone();
            var output = expected;
            Rc4.rc4_go(ref output, expected, length, key, keyLength, 0);

            var copied = new byte[length + 3];
            keystream.Apply(key, data, copied);
            keystream.Apply(key, data, data);

            Assert.Equal(expected, data);
            Assert.Equal([.. expected, 0, 0, 0], copied);
        }
    }
}
