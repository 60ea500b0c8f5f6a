using Engine.Voice;

namespace Engine.Tests.Voice;

public class VoiceJitterBufferTests
{
    /// <summary>
    /// Frames put (by sequence) before each tick, and what each tick lets out: the sequence played, "c" for a frame
    /// concealed, "-" for nothing, after "n/" for each frame n dropped from a backlog, which the decoder still decodes.
    /// </summary>
    [Theory]
    [InlineData("in order, after two are waiting", "0|1|2|3|", "- 0 1 2 3")]
    [InlineData("reordered within the depth", "1|0|3,2|||", "- 0 1 2 3 -")]
    [InlineData("a late and a repeated frame dropped", "0,1|0,1|2||", "0 1 2 - -")]
    [InlineData("a gap with later frames behind it concealed", "0,1|3|4|||", "0 1 c 3 4 -")]
    [InlineData("a jump far ahead restarts the buffer there", "0,1|100,101|||", "0 100 101 - -")]
    [InlineData("an empty buffer fills up again before playing", "0,1|||5|6|", "0 1 - - 5 6")]
    [InlineData("a lasting backlog dropped down to the depth", "0,1,2,3|4|5|6|7|8||", "0 1 2 3 4/5/6 7 8 -")]
    public void FramesComeOutInOrderOneATickAfterTheDepthFills(string why, string puts, string played)
    {
        var buffer = new VoiceJitterBuffer();
        var got = new List<string>();
        foreach (var tick in puts.Split('|'))
        {
            foreach (var sequence in tick.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                buffer.Put(uint.Parse(sequence), 1000 + ulong.Parse(sequence), [(byte)uint.Parse(sequence)]);
            }

            var taken = !buffer.Take(out var payload, out var timestamp) ? "-"
                : payload.IsEmpty ? "c"
                : payload[0] + (timestamp == 1000 + (ulong)payload[0] ? string.Empty : "?");
            got.Add(string.Concat(Enumerable.Range(0, buffer.Skipped).Select(i => buffer.SkippedPayload(i)[0] + "/")) + taken);
        }

        Assert.True(played == string.Join(" ", got), why + ": " + string.Join(" ", got));
    }
}
