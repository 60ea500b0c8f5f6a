/*
 * Checks that an ADTS header passes only with the right marks and a stated length that fits the
 * bytes given, and that frames are read one by one from a stream that also holds junk. Head builds
 * the seven header bytes, Frame lays them over an array of one fill byte so that frames can be
 * told apart, and Mark spoils one byte for the refusal rows.
 */
using Client.Tests.Net;
using Engine.Core;

namespace Client.Tests.Audio;

public sealed class AdtsTests
{
    /// <summary>
    /// Size 299 is one byte short of the 300 the header states, while a stated length of 7 is a
    /// header alone and still passes.
    /// </summary>
    public static TheoryData<byte[], int, bool> Heads => new()
    {
        { Head(300), 300, true },
        { Head(300), 299, false },
        { [.. Head(300)[..6]], 6, false },
        { Head(6), 300, false },
        { Head(0), 300, false },
        { Mark(Head(300), 0, 0xFE), 300, false },
        { Mark(Head(300), 1, 0xEF), 300, false },
        { Mark(Head(300), 6, 0xFD), 300, false },
        { Head(7), 7, true },
    };

    [Theory]
    [MemberData(nameof(Heads))]
    public void TheTestChecksMarksAndLength(byte[] head, int size, bool expected)
    {
        var bytes = new byte[Math.Max(size, head.Length)];
        head.CopyTo(bytes, 0);
        Assert.Equal(expected, AACDecodeHandel.CheckIsADTSFrame(bytes, size));
    }

    [Fact]
    public void TheTestRefusesNoBytesAndSizesPastTheArray()
    {
        Assert.False(AACDecodeHandel.CheckIsADTSFrame(null, 7));
        Assert.False(AACDecodeHandel.CheckIsADTSFrame(Head(7), 8));
    }

    [Fact]
    public void TheReaderSkipsJunkShortLengthsAndFramesLongerThanItsArray()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var small = Frame(20, 1);
        var large = Frame(100, 2);
        var tail = Frame(30, 3);
        // The lone 0xFF is a false start just before Head(0), whose stated length is shorter than
        // a header; the closing Head(40) brings 7 of its 40 bytes.
        byte[] file = [1, 2, 0xFF, .. Head(0), 9, .. small, .. large, .. tail, .. Head(40)];
        var stream = new MemoryStream(file);
        var array = new byte[64];

        Assert.Equal(20, AACDecodeHandel.GetOneADTSFrame(stream, array));
        Assert.Equal(small, array[..20]);
        Assert.Equal(30, AACDecodeHandel.GetOneADTSFrame(stream, array));
        Assert.Equal(tail, array[..30]);
        Assert.True(log.Has(LogKind.Error, "ADTS frame of 100 bytes is longer than the array of 64 bytes, skipped"));

        // A frame that has not arrived whole leaves the stream at its start.
        var at = stream.Position;
        Assert.Equal(0, AACDecodeHandel.GetOneADTSFrame(stream, array));
        Assert.Equal(at, stream.Position);
        Assert.Equal(0, AACDecodeHandel.GetOneADTSFrame(null, array));
    }

    /// <summary>
    /// The 13-bit length spans three bytes: 300 splits into 0, 37 and 4, so bytes 3 to 5 become
    /// 0x80, 0x25 and 0x9F.
    /// </summary>
    internal static byte[] Head(int length) =>
        [0xFF, 0xF1, 0x4C, (byte)(0x80 | (length >> 11)), (byte)(length >> 3), (byte)(((length & 7) << 5) | 0x1F), 0xFC];

    private static byte[] Frame(int length, byte fill)
    {
        var frame = Enumerable.Repeat(fill, length).ToArray();
        Head(length).CopyTo(frame, 0);
        return frame;
    }

    private static byte[] Mark(byte[] head, int index, byte value)
    {
        head[index] = value;
        return head;
    }
}
