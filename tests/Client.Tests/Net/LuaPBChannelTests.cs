using System.Buffers.Binary;
using Base;
using DevServers;
using Engine.Core;

namespace Client.Tests.Net;

public class LuaPBChannelTests
{
    [Fact]
    public void MessageIndicesCountFromZeroAndWrapAfter255()
    {
        using var rig = new TcpRig();
        var server = rig.Connect();
        rig.Server.Reply = (_, _) => [];

        for (var i = 0; i < 257; i++)
        {
            Assert.True(rig.Channel.SendBuffer(BitConverter.GetBytes(i)));
        }

        Assert.True(server.WaitForMessages(257, TcpRig.Patience));
        Assert.Equal(Enumerable.Range(0, 256).Select(i => (byte)i).Append((byte)0), server.Indices);
        Assert.Equal(0, server.IndexErrors);
        Assert.Equal(Enumerable.Range(0, 257).Select(BitConverter.GetBytes), server.Messages);
        // 257 messages use the indices 0 to 255 and then 0 again, so the next one to be used is 1.
        Assert.Equal(1, rig.Channel._msgIndex);
    }

    [Fact]
    public void FramesAreTheLengthThenTheMessageAndIndexEncipheredTogether()
    {
        using var rig = new TcpRig();
        var server = rig.Connect();
        rig.Server.Reply = (_, _) => [];

        rig.Channel.SendBuffer([]);
        rig.Channel.SendBuffer("abc"u8.ToArray());
        // Setting the index back makes the third message equal to the second, index included.
        // Equal frames then prove that the cipher starts afresh for each message and carries no
        // state over.
        rig.Channel._msgIndex = 1;
        rig.Channel.SendBuffer("abc"u8.ToArray());

        Assert.True(server.WaitForMessages(3, TcpRig.Patience));
        var frames = server.Frames;
        Assert.Equal(GameServerConnection.BuildFrame([0], Rc4.key), frames[0]);
        // An empty message still carries its index: 4 length bytes + 1 index byte = 5.
        Assert.Equal(5u, BinaryPrimitives.ReadUInt32LittleEndian(frames[0]));
        Assert.Equal(GameServerConnection.BuildFrame("abc\u0001"u8.ToArray(), Rc4.key), frames[1]);
        Assert.Equal(frames[1], frames[2]);
    }

    /// <summary>
    /// The length must equal the size of the whole frame. Five bytes claiming 9 are refused, and so
    /// is [4, 0, 0, 1], which reads as 16777220. [4, 0, 0, 0] is a valid frame with an empty body.
    /// </summary>
    public static TheoryData<byte[], bool, string?> ReceivedFrames => new()
    {
        { [], false, "Invalid msg[len=0]" },
        { [3, 0, 0], false, "Invalid msg[len=3]" },
        { [9, 0, 0, 0, 1], false, "msg lenth different" },
        { [4, 0, 0, 1], false, "msg lenth different" },
        { [4, 0, 0, 0], true, null },
        { GameServerConnection.BuildFrame("hello"u8.ToArray(), Rc4.key), true, null },
    };

    [Theory]
    [MemberData(nameof(ReceivedFrames))]
    public void ReceivedFramesAreCheckedBeforeTheirBodyReachesLua(byte[] frame, bool taken, string? error)
    {
        using var log = new LogCapture();
        var channel = new LuaPBChannel(new TCPClient());
        var bodies = new List<byte[]>();
        // The body is copied out because the channel reuses its buffer, which may also be longer
        // than the body.
        channel.DispatchOverride = (buffer, length) => bodies.Add(buffer[..length]);

        Assert.Equal(taken, channel.Handle(new MemoryStream(frame)));

        if (taken)
        {
            var body = frame[4..];
            var output = body;
            // Deciphers body in place, so the comparison below is with the plain bytes.
            Rc4.rc4_go(ref output, body, body.Length, Rc4.key, Rc4.KeyLength, 1);
            Assert.Equal([body], bodies);
        }
        else
        {
            Assert.Empty(bodies);
            Assert.True(log.Has(LogKind.Error, error!));
        }
    }

    [Fact]
    public void TheReceiveBufferGrowsToTheLongestBodyAndIsReused()
    {
        var channel = new LuaPBChannel(new TCPClient());
        var seen = new List<(byte[] Buffer, int Length, byte[] Body)>();
        channel.DispatchOverride = (buffer, length) => seen.Add((buffer, length, buffer[..length]));

        channel.Handle(new MemoryStream(GameServerConnection.BuildFrame("0123456789"u8.ToArray(), Rc4.key)));
        channel.Handle(new MemoryStream(GameServerConnection.BuildFrame("abc"u8.ToArray(), Rc4.key)));
        channel.Handle(new MemoryStream(GameServerConnection.BuildFrame("0123456789ABCDEF"u8.ToArray(), Rc4.key)));

        // The buffer grows to exactly the longest body so far: 10 bytes, still the same 10 for the
        // body of 3, then a new array of 16. After the second message it still has old bytes
        // behind the first 3, so a receiver must go by the length passed with it.
        Assert.Equal(10, seen[0].Buffer.Length);
        Assert.Same(seen[0].Buffer, seen[1].Buffer);
        Assert.Equal(3, seen[1].Length);
        Assert.Equal("abc"u8.ToArray(), seen[1].Body);
        Assert.Equal(16, seen[2].Buffer.Length);
        Assert.Equal("0123456789ABCDEF"u8.ToArray(), seen[2].Body);
    }

    [Fact]
    public void ASetKeyServesBothDirectionsUntilTheNextConnect()
    {
        using var rig = new TcpRig();
        var first = rig.Connect();
        var newKey = "a longer channel key"u8.ToArray();
        first.Key = newKey;
        rig.Channel._rc4Key = newKey;

        rig.Channel.SendBuffer("under the new key"u8.ToArray());
        rig.PumpUntil(() => rig.Received.Count == 1, "the echo under the new key");
        Assert.Equal(["under the new key"u8.ToArray()], first.Messages);
        Assert.Equal(["under the new key"u8.ToArray()], rig.Received);

        var second = rig.Connect();
        // Connecting puts the channel back on the built-in key, which a new server connection also
        // starts with.
        Assert.Equal(Rc4.key, rig.Channel._rc4Key);
        rig.Channel.SendBuffer("built-in again"u8.ToArray());
        rig.PumpUntil(() => rig.Received.Count == 2, "the echo under the built-in key");
        Assert.Equal(["built-in again"u8.ToArray()], second.Messages);
        Assert.Equal("built-in again"u8.ToArray(), rig.Received[1]);
    }

    // The server stand-in ciphers every message with a fresh key schedule; the channel must produce and read the same bytes.
    [Fact]
    public void KeysOfEveryLengthCipherBothDirectionsAsAFreshKeySchedulePerMessageDoes()
    {
        using var rig = new TcpRig();
        var server = rig.Connect();
        var random = new Random(11);
        // Key lengths run past 256, the most an RC4 key schedule uses. The message length varies
        // with them: key length 19 gives 703 % 700 = 3 bytes, and 300 gives 600.
        for (var keyLength = 1; keyLength <= 300; keyLength++)
        {
            rig.Channel._rc4Key = RandomBytes(random, keyLength);
            AssertRoundTrip(rig, server, RandomBytes(random, keyLength * 37 % 700));
        }
    }

    [Fact]
    public void TheChannelFollowsItsKeyThroughResetsAssignmentsAndChangesInPlace()
    {
        using var rig = new TcpRig();
        var server = rig.Connect();
        var random = new Random(12);
        AssertRoundTrip(rig, server, RandomBytes(random, 100));

        var key = RandomBytes(random, 300);
        rig.Channel._rc4Key = key;
        AssertRoundTrip(rig, server, RandomBytes(random, 40));
        AssertRoundTrip(rig, server, RandomBytes(random, 70_000));
        // Changes the array already given to the channel without assigning it again. Bytes 0 and
        // 255 are the first and last that the key schedule reads; byte 299 lies beyond them and
        // does not affect the cipher. A short and a long message follow each change.
        foreach (var at in new[] { 0, 255, 299 })
        {
            key[at] ^= 0x5A;
            AssertRoundTrip(rig, server, RandomBytes(random, 300));
            AssertRoundTrip(rig, server, RandomBytes(random, 90_000));
        }

        var shortKey = new byte[] { 5 };
        rig.Channel._rc4Key = shortKey;
        AssertRoundTrip(rig, server, RandomBytes(random, 1000));
        shortKey[0] = 6;
        AssertRoundTrip(rig, server, RandomBytes(random, 1000));

        rig.Channel.ResetKey();
        AssertRoundTrip(rig, server, RandomBytes(random, 33));
        AssertRoundTrip(rig, server, []);
    }

    [Fact]
    public void TheKeyIsTheChannelsOwnAndAnEmptyOneIsRefused()
    {
        using var log = new LogCapture();
        var channel = new LuaPBChannel(new TCPClient());
        var key = channel._rc4Key;
        key[0] ^= 0xFF;
        Assert.NotEqual(key, Rc4.key);

        channel._rc4Key = [7, 7];
        // An empty key is refused with a logged error and the key set before it stays in force.
        channel._rc4Key = [];

        Assert.Equal([7, 7], channel._rc4Key);
        Assert.True(log.Has(LogKind.Error, "empty key is refused"));
        channel.ResetKey();
        Assert.Equal(Rc4.key, channel._rc4Key);
    }

    [Fact]
    public void WithoutTheLuaGlobalAMessageIsDroppedWithAnError()
    {
        using var log = new LogCapture();
        var channel = new LuaPBChannel(new TCPClient());

        // No DispatchOverride is set, so the message goes the normal way to the Lua global, which
        // is not bound here.
        Assert.False(channel.Handle(new MemoryStream(GameServerConnection.BuildFrame("x"u8.ToArray(), Rc4.key))));

        Assert.True(log.Has(LogKind.Error, "DispatchServerMsg2 is not bound"));
    }

    [Fact]
    public void AFailedSendStillUsesUpItsIndex()
    {
        var channel = new LuaPBChannel(new TCPClient());
        Assert.False(channel.SendBuffer([1, 2]));
        Assert.False(channel.SendBuffer([1, 2]));
        // Neither send had a connection, yet both counted: the index moves on whether or not the
        // bytes leave.
        Assert.Equal(2, channel._msgIndex);
    }

    /// <summary>Sends the message, lets the stand-in echo it under the channel's current key bytes, and checks both frames.</summary>
    private static void AssertRoundTrip(TcpRig rig, GameServerConnection server, byte[] message)
    {
        // The key is copied because tests change the array in place. The counts and the index are
        // read before sending, since the rig collects frames over the whole test and SendBuffer
        // advances the index.
        var key = (byte[])rig.Channel._rc4Key.Clone();
        server.Key = key;
        var sent = server.Frames.Count;
        var received = rig.Received.Count;
        var index = rig.Channel._msgIndex;

        Assert.True(rig.Channel.SendBuffer(message));
        rig.PumpUntil(() => rig.Received.Count == received + 1, "the echo of " + message.Length + " bytes");

        // The sent frame has the index after the message, while the echo must come back as the
        // bare message.
        Assert.Equal(GameServerConnection.BuildFrame([.. message, index], key), server.Frames[sent]);
        Assert.Equal(message, rig.Received[received]);
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}
