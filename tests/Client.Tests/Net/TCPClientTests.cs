/*
 * Drives TCPClient over real loopback sockets, mostly through a TcpRig whose test thread plays the
 * main thread. Bytes travel from the server's send to the client's receive, which fills a ring in
 * the background, and Run then hands whole frames from the ring to the channel's dispatch. Tests
 * that depend on what is in the ring first wait without draining, then call Run themselves and
 * compare what each pass did. The rest cover how a connection ends, is replaced, or fails to be
 * dialled or written to, and they read the outcome from CurrentState, Connected and the captured
 * log.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Base;
using DevServers;
using Engine.Core;

namespace Client.Tests.Net;

public class TCPClientTests
{
    /// <summary>
    /// The cuts are running totals of bytes sent, not piece sizes. With 2, 5, 9 the 17-byte frame
    /// (4 header bytes and 13 of body) goes out as 2, 3, 4 and then 8 bytes, so the splits fall
    /// inside the header, just after it and inside the body.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 })]
    [InlineData(new[] { 3, 4 })]
    [InlineData(new[] { 4 })]
    [InlineData(new[] { 2, 5, 9 })]
    public void AFrameSplitAcrossReadsIsHandedOverOnceWhenItsLastByteArrives(int[] cuts)
    {
        using var rig = new TcpRig();
        var server = rig.Connect();
        var frame = GameServerConnection.BuildFrame("split message"u8.ToArray(), Rc4.key);

        var sent = 0;
        foreach (var cut in cuts)
        {
            server.SendRaw(frame.AsSpan(sent, cut - sent));
            sent = cut;
            // Waiting for the exact total makes sure the pass sees this piece. It also shows that
            // the earlier passes took nothing out of the ring, since the count still includes
            // their bytes.
            TcpRig.WaitUntil(() => rig.Client.BytesWaiting == cut, "the first pieces");
            rig.Client.Run();
            Assert.Empty(rig.Received);
        }

        server.SendRaw(frame.AsSpan(sent));
        rig.PumpUntil(() => rig.Received.Count > 0, "the whole frame");
        // Further passes would bring a second copy to light if the frame had been left in the ring
        // after its hand-over.
        for (var i = 0; i < 3; i++)
        {
            rig.Client.Run();
        }

        Assert.Equal(["split message"u8.ToArray()], rig.Received);
    }

    [Fact]
    public void QueuedFramesAreHandedOverAtMost50PerPass()
    {
        using var rig = new TcpRig();
        var server = rig.Connect();
        var frames = Enumerable.Range(0, 120).SelectMany(i => GameServerConnection.BuildFrame([(byte)i], Rc4.key)).ToArray();

        server.SendRaw(frames);
        // All 600 bytes (120 frames of 5) must be in the ring before the first pass; otherwise the
        // counts per pass would depend on how fast they arrive.
        TcpRig.WaitUntil(() => rig.Client.BytesWaiting == frames.Length, "all 120 frames");

        var perPass = new List<int>();
        for (var pass = 0; pass < 4; pass++)
        {
            var before = rig.Received.Count;
            rig.Client.Run();
            perPass.Add(rig.Received.Count - before);
        }

        // 120 frames split into 50, 50 and 20, and the fourth pass finds nothing. The one-byte
        // bodies then prove that the order holds across passes.
        Assert.Equal([50, 50, 20, 0], perPass);
        Assert.Equal(Enumerable.Range(0, 120).Select(i => (byte)i), rig.Received.Select(m => m.Single()));
    }

    [Fact]
    public void AFrameAsLongAsTheRingPassesWhole()
    {
        using var rig = new TcpRig();
        var server = rig.Connect();
        // Header and body together fill the ring to its last byte: 1048576 - 4 = 1048572 bytes of
        // body. This is the largest length a frame can have; one more is refused as an invalid
        // prefix.
        var body = new byte[TCPClient.BufferSize - TCPClient.HeaderSize];
        // A fixed seed gives the same body on each run, and varied bytes reveal a shifted or
        // wrapped copy that a body of zeros would hide.
        new Random(7).NextBytes(body);

        server.SendMessage(body);
        rig.PumpUntil(() => rig.Received.Count == 1, "the 1 MiB frame");

        Assert.Equal(body, rig.Received[0]);
        Assert.True(rig.Client.Connected);
    }

    [Fact]
    public void AFloodFillsTheRingTheNextPassHandsOverEveryHeldFrameAndThePassAfterIsLimitedAgain()
    {
        using var rig = new TcpRig();
        var server = rig.Connect();
        const int count = 1500;
        const int frameSize = 1004;
        // 1500 frames of 1004 bytes make 1506000 bytes, more than the 1048576 the ring holds, so
        // the ring must fill as long as no pass runs.
        var frames = NumberedFrames(0, count, frameSize - TCPClient.HeaderSize);

        var sender = SendInBackground(server, frames);
        TcpRig.WaitUntil(() => rig.Client.RingFull, "the ring to fill");
        // Whole frames only: the division drops the frame that the end of the ring cuts off. A
        // completely filled ring gives 1048576 / 1004 = 1044, far above the 50 of a normal pass.
        var held = rig.Client.BytesWaiting / frameSize;

        rig.Client.Run();

        // The pass may hand over more than was held, because the receive goes on filling the space
        // that the pass frees. Hence the lower bound instead of an exact count.
        Assert.True(rig.Received.Count >= held && held > TCPClient.FramesPerPass, held + " frames held, " + rig.Received.Count + " handed over");
        Assert.False(rig.Client.RingFull);
        rig.PumpUntil(() => rig.Received.Count == count, "the last frames");
        sender.Join();
        Assert.Equal(Enumerable.Range(0, count), rig.Received.Select(m => BinaryPrimitives.ReadInt32LittleEndian(m)));

        // The lifted limit does not outlive the backlog: frames that arrive later come 50 a pass again. (A drain
        // that outlasts the receive's wait may take the whole flood in its pass, so the check uses a batch of its own.)
        var batch = NumberedFrames(count, 120, frameSize - TCPClient.HeaderSize);
        server.SendRaw(batch);
        TcpRig.WaitUntil(() => rig.Client.BytesWaiting == batch.Length, "the later batch");
        rig.Client.Run();
        // The batch is 120 frames and fits in the ring, so one pass under the normal limit takes
        // 50 of them and leaves 70 waiting.
        Assert.Equal(count + TCPClient.FramesPerPass, rig.Received.Count);
        Assert.True(rig.Client.Connected);
    }

    [Fact]
    public void AChunkDroppedAfterTheFullRingBackOffClosesTheConnection()
    {
        // Declared before the rig and so disposed after it. The rig's Dispose waits for the
        // receive loops, whose last lines therefore still fall into this capture.
        using var log = new LogCapture();
        using var rig = new TcpRig();
        // With a single try and no pass to drain the ring, the receive soon gives up on its chunk.
        // A stream with a chunk missing can't be followed any more, which is why the state becomes
        // InvalidMsg and the connection ends.
        rig.Client.TryCountOfRecvBufferFull = 1;
        var server = rig.Connect();
        var sender = SendInBackground(server, NumberedFrames(0, 1500, 1000));
        TcpRig.WaitUntil(() => rig.Client.CurrentState == TCPClient.State.InvalidMsg, "the connection to close");

        Assert.False(rig.Client.Connected);
        Assert.True(log.Has(LogKind.Log, "wait msg time out!"));
        Assert.True(log.Has(LogKind.Error, "TCPClient dropped"));
        Assert.True(server.WaitForClose(TcpRig.Patience));
        sender.Join();
        // The ring was full of whole frames when the connection closed. Unlike after a close by
        // the server, this pass hands none of them over.
        rig.Client.Run();
        Assert.Empty(rig.Received);
    }

    [Fact]
    public void AFullRingThatKeepsDrainingFrameByFrameNeverDropsAChunk()
    {
        using var log = new LogCapture();
        using var rig = new TcpRig();
        // The ring stays nearly full for the whole test, so the receive has to wait for space
        // again and again. The test holds only if the waits of a ring that keeps moving do not add
        // up to a drop.
        rig.Client.TryCountOfRecvBufferFull = 50;
        var server = rig.Connect();
        const int count = 1500;
        var handled = 0;

        // A dispatch that fails on every frame ends each pass after that one frame, so the ring frees only a frame at a time.
        rig.Channel.DispatchOverride = (_, _) =>
        {
            // Counted before the throw, so handled grows by one for each frame tried. A frame
            // dispatched a second time would push the count ahead of the frames really consumed.
            handled++;
            throw new InvalidOperationException("one frame a pass");
        };
        var sender = SendInBackground(server, NumberedFrames(0, count, 1000));
        TcpRig.WaitUntil(() => rig.Client.RingFull, "the ring to fill");

        var deadline = DateTime.UtcNow + TcpRig.Patience;
        // The state is checked as well, so that a dropped chunk ends the loop at once and fails
        // the asserts below instead of running into the deadline.
        while (handled < count && rig.Client.CurrentState == TCPClient.State.OK)
        {
            Assert.True(DateTime.UtcNow < deadline, "gave up after " + handled + " frames");
            try
            {
                rig.Client.Run();
            }
            catch (InvalidOperationException)
            {
                // The failing frame counts as handed over; the next pass goes on after it.
            }
        }

        sender.Join();
        Assert.Equal(TCPClient.State.OK, rig.Client.CurrentState);
        Assert.Equal(count, handled);
        Assert.False(log.Has(LogKind.Error, "TCPClient dropped"));
    }

    [Fact]
    public void AReceiveWaitingForRingSpaceOnAnOldConnectionNeverReachesTheNewOne()
    {
        using var log = new LogCapture();
        using var rig = new TcpRig();
        var old = rig.Connect();
        var sender = SendInBackground(old, NumberedFrames(0, 1500, 1000));
        TcpRig.WaitUntil(() => rig.Client.RingFull, "the old ring to fill");

        // Connects again while the old receive is still holding a chunk it could not store. The
        // new connection must start with an empty ring, though nothing drained the old one.
        var fresh = rig.Connect();
        Assert.Equal(0, rig.Client.BytesWaiting);
        fresh.SendMessage("fresh"u8.ToArray());
        rig.PumpUntil(() => rig.Received.Count == 1, "the new connection's message");
        // Only once the old receive has logged that it gave up can the passes below prove
        // anything; before that its chunk might still be on the way.
        TcpRig.WaitUntil(() => log.Has(LogKind.Warning, "cursocket not now"), "the old receive to give up");
        for (var i = 0; i < 5; i++)
        {
            rig.Client.Run();
        }

        Assert.Equal(["fresh"u8.ToArray()], rig.Received);
        Assert.True(rig.Client.Connected);
        Assert.True(old.WaitForClose(TcpRig.Patience));
        sender.Join();
    }

    // A length counts its own 4 header bytes, so one below 4 ends inside the header it stands in: no byte of the
    // stream can then be told to start the next frame, and the connection cannot go on in step.
    [Theory]
    [InlineData(0u, "shorter than its own 4-byte header")]
    [InlineData(1u, "shorter than its own 4-byte header")]
    [InlineData(2u, "shorter than its own 4-byte header")]
    [InlineData(3u, "shorter than its own 4-byte header")]
    [InlineData(0xFFFFFFFFu, "longer than the 1048576 bytes the ring holds")]
    [InlineData(0x80000000u, "longer than the 1048576 bytes the ring holds")]
    [InlineData(TCPClient.BufferSize + 1u, "longer than the 1048576 bytes the ring holds")]
    public void ALengthPrefixNoFrameCanHaveClosesTheConnectionWithTheReason(uint prefix, string reason)
    {
        using var log = new LogCapture();
        using var rig = new TcpRig();
        var server = rig.Connect();
        // Eight zero bytes follow the prefix, so the client has more than a header to read and
        // must judge the length itself, not wait for more input.
        var bytes = new byte[12];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, prefix);

        server.SendRaw(bytes);
        rig.PumpUntil(() => rig.Client.CurrentState != TCPClient.State.OK, "the connection to close");

        Assert.Equal(TCPClient.State.InvalidMsg, rig.Client.CurrentState);
        Assert.False(rig.Client.Connected);
        Assert.True(log.Has(LogKind.Error, "TCPClient invalid frame length " + prefix + ": " + reason), string.Join("\n", log.Lines));
        Assert.True(log.Has(LogKind.Error, "the stream cannot be followed past it; closing the connection"));
        Assert.Empty(rig.Received);
        Assert.True(server.WaitForClose(TcpRig.Patience));
        Assert.False(rig.Channel.SendBuffer([1]));
    }

    // An orderly end of stream is a close; a reset is a socket error, logged with its exception.
    [Theory]
    [InlineData(false, TCPClient.State.Close, "TCPClient receive failed!!", false)]
    [InlineData(true, TCPClient.State.Error, "TCPClient error : Error", true)]
    public void AServerCloseLeavesTheClientDisconnectedAndAReconnectWorks(bool reset, TCPClient.State ended, string error, bool exceptionLogged)
    {
        using var log = new LogCapture();
        using var rig = new TcpRig();
        var first = rig.Connect();
        Assert.True(rig.Client.Connected);

        if (reset)
        {
            first.Reset();
        }
        else
        {
            first.Close();
        }

        TcpRig.WaitUntil(() => rig.Client.CurrentState != TCPClient.State.OK, "the client to notice");
        // The state can change before the receive has written its last log line, so the log is
        // read only after the task has ended.
        TcpRig.WaitUntil(() => rig.Client.Receiving.IsCompleted, "the client's receive to end");

        Assert.False(rig.Client.Connected);
        Assert.Equal(ended, rig.Client.CurrentState);
        Assert.True(log.Has(LogKind.Error, error), string.Join("\n", log.Lines));
        Assert.Equal(exceptionLogged, log.Lines.Any(l => l.Kind == LogKind.Exception));
        Assert.False(rig.Channel.SendBuffer("lost"u8.ToArray()));
        rig.Client.Run();

        var second = rig.Connect();
        // The server echoes what the client sends, so one message proves both directions of the
        // new connection. "lost" must not turn up in second.Messages, which shows that the refused
        // send was not kept for later.
        Assert.True(rig.Channel.SendBuffer("again"u8.ToArray()));
        rig.PumpUntil(() => rig.Received.Count == 1, "the echo");
        Assert.Equal(["again"u8.ToArray()], rig.Received);
        Assert.Equal(["again"u8.ToArray()], second.Messages);
    }

    // Frames that were whole in the ring when the server ended the connection still reach the message layer, 50 a
    // pass as ever; the end is reported once they have, and the bytes of an unfinished frame are reported lost.
    [Theory]
    [InlineData(false, TCPClient.State.Close, "TCPClient receive failed!!")]
    [InlineData(true, TCPClient.State.Error, "TCPClient error : Error")]
    public void FramesReceivedBeforeTheServerEndsTheConnectionAreHandedOverBeforeTheEnd(bool reset, TCPClient.State ended, string error)
    {
        using var log = new LogCapture();
        using var rig = new TcpRig();
        var server = rig.Connect();
        // 120 whole frames of 12 bytes and the first 7 bytes of another, its header and 3 bytes of
        // body, make 1447 bytes.
        var bytes = NumberedFrames(0, 120, 8).Concat(GameServerConnection.BuildFrame(Numbered(120, 8), Rc4.key)[..7]).ToArray();
        server.SendRaw(bytes);
        // The bytes have to be in the ring before the server ends the connection, because a reset
        // may discard data still in the socket's buffers.
        TcpRig.WaitUntil(() => rig.Client.BytesWaiting == bytes.Length, "all frames in the ring");

        if (reset)
        {
            server.Reset();
        }
        else
        {
            server.Close();
        }

        TcpRig.WaitUntil(() => rig.Client.Receiving.IsCompleted, "the client's receive to end");
        var connectedAfterPass = new List<bool>();
        for (var pass = 0; pass < 4; pass++)
        {
            rig.Client.Run();
            connectedAfterPass.Add(rig.Client.Connected);
        }

        Assert.Equal(Enumerable.Range(0, 120), rig.Received.Select(m => BinaryPrimitives.ReadInt32LittleEndian(m)));
        // The passes hand over 50, 50 and 20 frames. Connected stays true while whole frames wait,
        // although the receive has already ended, and turns false in the third pass, which empties
        // the ring of them.
        Assert.Equal([true, true, false, false], connectedAfterPass);
        Assert.Equal(ended, rig.Client.CurrentState);
        Assert.True(log.Has(LogKind.Error, error));
        Assert.True(log.Has(LogKind.Warning, "TCPClient: 7 bytes of an unfinished frame from 127.0.0.1:" + rig.Server.Port + " are lost with the connection"));
        Assert.False(rig.Channel.SendBuffer([1]));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FramesLeftOnAConnectionThatLuaClosesOrReplacesWhileHandlingOneAreNotHandedOver(bool reconnect)
    {
        using var rig = new TcpRig();
        var old = rig.Connect();
        var frames = NumberedFrames(0, 3, 8);
        var handed = new List<int>();
        // Runs inside Run, on the test thread, as a Lua handler would. Only the first frame closes
        // or reconnects; a later one would merely be recorded and so fail the assert on handed.
        rig.Channel.DispatchOverride = (buffer, _) =>
        {
            handed.Add(BinaryPrimitives.ReadInt32LittleEndian(buffer));
            if (handed.Count == 1 && reconnect)
            {
                rig.Connect();
            }
            else if (handed.Count == 1)
            {
                rig.Client.Close();
            }
        };
        old.SendRaw(frames);
        // All three frames must be waiting before the first pass, so that two are left over at the
        // moment the connection goes away.
        TcpRig.WaitUntil(() => rig.Client.BytesWaiting == frames.Length, "the three frames");

        for (var pass = 0; pass < 3; pass++)
        {
            rig.Client.Run();
        }

        // Frame 0 alone was dispatched. Frames 1 and 2 belonged to the old connection, and the two
        // further passes do not bring them back, not even with a new connection in place.
        Assert.Equal([0], handed);
        Assert.Equal(reconnect, rig.Client.Connected);
    }

    [Fact]
    public void NothingIsSentOrReceivedBeforeConnectOrAfterClose()
    {
        using var rig = new TcpRig();
        Assert.Equal(TCPClient.State.Init, rig.Client.CurrentState);
        // A complete frame, length 5 with one body byte, so the refusal comes from the missing
        // connection and not from the content.
        Assert.False(rig.Client.SendStream(new MemoryStream([5, 0, 0, 0, 1])));
        rig.Client.Run();

        var server = rig.Connect();
        rig.Client.Close();

        Assert.Equal(TCPClient.State.Close, rig.Client.CurrentState);
        Assert.False(rig.Client.Connected);
        Assert.False(rig.Client.SendStream(new MemoryStream([5, 0, 0, 0, 1])));
        Assert.True(server.WaitForClose(TcpRig.Patience));
        Assert.Empty(server.Frames);
    }

    [Fact]
    public void AFailedDialRaisesAndLeavesTheClientDisconnected()
    {
        // Binding to port 0 lets the system pick a free port. Stopping the listener leaves that
        // port with nobody on it, so the dial is refused.
        var unused = new TcpListener(IPAddress.Loopback, 0);
        unused.Start();
        var port = ((IPEndPoint)unused.LocalEndpoint).Port;
        unused.Stop();
        var client = new TCPClient();

        Assert.ThrowsAny<SocketException>(() => client.Connect("127.0.0.1", port));

        Assert.False(client.Connected);
        // A dial that fails leaves the state at Init, as if Connect had not been called; Close and
        // Error are for connections that existed.
        Assert.Equal(TCPClient.State.Init, client.CurrentState);
    }

    // An address of the other family than the one asked for cannot even be dialled; the failure names the address all the same.
    [Theory]
    [InlineData("::1", "::1")]
    [InlineData("127.0.0.1&&ipv6", "127.0.0.1")]
    public void ADialThatCannotBeMadeIsLoggedWithTheAddressAndRaised(string servIP, string host)
    {
        using var log = new LogCapture();
        var client = new TCPClient();

        Assert.ThrowsAny<Exception>(() => client.Connect(servIP, 1));

        Assert.False(client.Connected);
        Assert.Equal(TCPClient.State.Init, client.CurrentState);
        Assert.True(log.Has(LogKind.Warning, "TCPClient connect to " + host + ":1 failed: "), string.Join("\n", log.Lines));
    }

    // A listener whose backlog is full lets a further dial's handshake go unanswered, as an address that drops packets does.
    [Fact]
    public async Task ADialThatIsNeverAnsweredGivesUpAfterTheConnectTimeOut()
    {
        using var log = new LogCapture();
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        using var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Takes up the listener's queue. Nothing accepts it, so the place stays occupied while the
        // client dials.
        filler.Connect(IPAddress.Loopback, port);
        var client = new TCPClient { ConnectTimeout = TimeSpan.FromMilliseconds(300) };

        // Dialled on another thread so that a Connect that hangs fails the Assert.Same below after
        // Patience, instead of blocking the test run.
        var dial = Task.Run(() => client.Connect("127.0.0.1", port));

        Assert.Same(dial, await Task.WhenAny(dial, Task.Delay(TcpRig.Patience)));
        var error = await Assert.ThrowsAsync<SocketException>(() => dial);
        Assert.Equal(SocketError.TimedOut, error.SocketErrorCode);
        Assert.False(client.Connected);
        Assert.Equal(TCPClient.State.Init, client.CurrentState);
        Assert.True(log.Has(LogKind.Warning, "TCPClient connect to 127.0.0.1:" + port + " timed out after 0.3 s"), string.Join("\n", log.Lines));
    }

    // A server that stops reading lets the socket's buffers fill until a send cannot go on.
    [Fact]
    public async Task ASendThatCannotGoOnGivesUpAfterTheSendTimeOutAndEndsTheConnection()
    {
        using var log = new LogCapture();
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var client = new TCPClient { SendTimeout = TimeSpan.FromMilliseconds(300) };
        client.Connect("127.0.0.1", port);
        // Accepted but not read from, so the data piles up in the socket buffers of both ends.
        using var silent = listener.AcceptSocket();
        // 64 MiB is meant to exceed what those buffers take in, so that the send really stalls and
        // the 300 ms limit comes into play.
        var flood = new MemoryStream(new byte[64 * 1024 * 1024]);

        var send = Task.Run(() => client.SendStream(flood));

        Assert.Same(send, await Task.WhenAny(send, Task.Delay(TcpRig.Patience)));
        Assert.False(await send);
        client.Run();
        Assert.False(client.Connected);
        Assert.Equal(TCPClient.State.Timeout, client.CurrentState);
        Assert.True(log.Has(LogKind.Error, "TCPClient send fail: 127.0.0.1:" + port + " took "), string.Join("\n", log.Lines));
        Assert.False(client.SendStream(new MemoryStream([5, 0, 0, 0, 1])));
        // This client has no rig to wait for its receive, so the test does it here, before the log
        // capture is disposed.
        await client.Receiving.WaitAsync(TcpRig.Patience);
    }

    /// <summary>Frames under the built-in key whose bodies of <paramref name="bodyLength"/> bytes start with their numbers, from <paramref name="first"/> on.</summary>
    private static byte[] NumberedFrames(int first, int count, int bodyLength) =>
        Enumerable.Range(first, count).SelectMany(i => GameServerConnection.BuildFrame(Numbered(i, bodyLength), Rc4.key)).ToArray();

    /// <summary>Sends from a thread of its own: a flood holds its sender up while the client's ring is full.</summary>
    private static Thread SendInBackground(GameServerConnection server, byte[] bytes)
    {
        var sender = new Thread(() => server.SendRaw(bytes));
        sender.Start();
        return sender;
    }

    /// <summary>
    /// The number takes the first 4 bytes, little-endian as the tests read it back, and the rest
    /// stays zero. A length below 4 throws.
    /// </summary>
    private static byte[] Numbered(int number, int length)
    {
        var body = new byte[length];
        BinaryPrimitives.WriteInt32LittleEndian(body, number);
        return body;
    }
}
