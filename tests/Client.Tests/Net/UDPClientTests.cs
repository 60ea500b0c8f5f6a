/*
 * Checks UDPClient and the UDPMsgHandle filter behind it, with a DatagramServer on the other end.
 * The client receives in the background and passes datagrams to the filter, which queues the good
 * ones until HeadlessHost.Step runs the main thread's work and calls the registered receiver.
 * Tests that expect a delivery must therefore keep stepping the host; waiting alone is not enough.
 * Datagrams start with a 4-byte length that counts itself, so "hi" travels as 6 bytes.
 */
using System.Net;
using Base;
using DevServers;
using Engine.Core;

namespace Client.Tests.Net;

public class UDPClientTests
{
    [Fact]
    public void OnlyDatagramsCarryingTheirOwnLengthReachTheReceiverOnTheMainThread()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        using var server = new DatagramServer { Echo = false };
        var (client, receiver) = StartClient();
        try
        {
            // The client sends first only so that the server learns which address to send to. Echo
            // is off, so this datagram does not come back and upset the receiver's count.
            client.Send(server.EndPoint, DatagramServer.Datagram("hi"u8), 6);
            Assert.True(server.WaitForDatagrams(1, TcpRig.Patience));
            var clientEndPoint = server.Received[0].Sender;

            var first = DatagramServer.Datagram("12345678"u8);
            server.SendTo(clientEndPoint, first);
            StepUntil(host, () => receiver.Count == 1, "the first datagram");

            var wrong = (byte[])first.Clone();
            // The prefix now claims 13 bytes while 12 arrive. The next datagram has 3 bytes, too
            // few even for the length field.
            wrong[0] = 13;
            server.SendTo(clientEndPoint, wrong);
            server.SendTo(clientEndPoint, [12, 0, 0]);
            // The error is logged without a host step, so a plain wait will do. It shows that the
            // receive has dealt with the short datagram before the good one goes out.
            TcpRig.WaitUntil(() => log.Has(LogKind.Error, "a datagram of 3 bytes"), "the short datagram");
            var second = DatagramServer.Datagram("after"u8);
            server.SendTo(clientEndPoint, second);
            StepUntil(host, () => receiver.Count == 2, "the datagram after the bad ones");

            // Exactly the two good datagrams, with 12 and 9 bytes, have arrived, both on the main
            // thread. This also proves that the bad ones neither got through nor stopped the
            // receive.
            Assert.Equal(
                [(server.EndPoint, Convert.ToHexString(first), 12, true), (server.EndPoint, Convert.ToHexString(second), 9, true)],
                receiver.Seen.Select(s => (s.Sender, Convert.ToHexString(s.Buffer), s.Length, s.OnMainThread)));
        }
        finally
        {
            client.Stop();
        }
    }

    [Fact]
    public void ASendTakesOnlyTheCountedBytes()
    {
        using var host = new HeadlessHost();
        using var server = new DatagramServer { Echo = false };
        var (client, _) = StartClient();
        try
        {
            // The buffer holds 10 bytes but the count is 8, matching the prefix; 5 and 6 must not
            // go out.
            client.Send(server.EndPoint, [8, 0, 0, 0, 1, 2, 3, 4, 5, 6], 8);

            Assert.True(server.WaitForDatagrams(1, TcpRig.Patience));
            Assert.Equal(new byte[] { 8, 0, 0, 0, 1, 2, 3, 4 }, server.Received[0].Bytes);
        }
        finally
        {
            client.Stop();
        }
    }

    [Fact]
    public void SendingWithoutASocketIsLoggedAndSendsNothing()
    {
        using var log = new LogCapture();
        using var server = new DatagramServer();
        var client = new UDPClient();

        // Three ways to have no socket: a client not yet started, one already stopped, and a
        // filter that was given to no client. Each must log the same line, hence the count of 3.
        client.Send(server.EndPoint, DatagramServer.Datagram("x"u8), 5);
        client.Start(new UDPMsgHandle());
        client.Stop();
        client.Send(server.EndPoint, DatagramServer.Datagram("y"u8), 5);
        new UDPMsgHandle().Send(server.EndPoint, DatagramServer.Datagram("z"u8), 5);

        Assert.Equal(3, log.Count(LogKind.Log, "send buffer fail!  The udpClient is null!"));
        Assert.Empty(server.Received);
    }

    [Fact]
    public void AfterStopAndStartANewSocketAndThreadServe()
    {
        using var host = new HeadlessHost();
        using var server = new DatagramServer();
        var (client, receiver) = StartClient();
        // Kept so that the restarted client delivers to the same receiver, whose count goes on
        // from 1 to 2.
        var filter = receiver.Filter!;
        try
        {
            client.Send(server.EndPoint, DatagramServer.Datagram("one"u8), 7);
            StepUntil(host, () => receiver.Count == 1, "the first echo");
            // Read before Stop, since LocalEndPoint is null as soon as the client is stopped.
            var firstSocket = client.LocalEndPoint;

            client.Stop();
            Assert.False(client.IsStarted);
            Assert.Null(client.LocalEndPoint);
            client.Start(filter);
            client.Send(server.EndPoint, DatagramServer.Datagram("two"u8), 7);
            StepUntil(host, () => receiver.Count == 2, "the echo after the restart");

            Assert.NotNull(firstSocket);
            Assert.Equal(DatagramServer.Datagram("two"u8), receiver.Seen[1].Buffer);
            Assert.Equal(2, server.Received.Count);
        }
        finally
        {
            client.Stop();
        }
    }

    /// <summary>
    /// Port 0 leaves the choice to the system, so a successful bind shows as a port above 0. An
    /// address that can't be parsed is logged, yet the client still counts as started.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("not an address", false)]
    public void AGivenLocalEndpointIsBoundAtStart(string ip, bool bound)
    {
        using var log = new LogCapture();
        var client = new UDPClient(ip, 0);
        try
        {
            client.Start(new UDPMsgHandle());

            Assert.True(client.IsStarted);
            Assert.Equal(bound, client.LocalEndPoint is { Port: > 0 });
            Assert.Equal(!bound, log.Has(LogKind.Error, "is no local endpoint"));
        }
        finally
        {
            client.Stop();
        }
    }

    [Fact]
    public void WithoutARegisteredReceiverDatagramsAreDropped()
    {
        using var host = new HeadlessHost();
        var filter = new UDPMsgHandle();
        var late = new RecordingReceiver();

        // Handed in before a receiver is registered. Had the filter kept the datagram, the step
        // after SetHangle would deliver it to the late receiver.
        filter.Handle(new IPEndPoint(IPAddress.Loopback, 9), DatagramServer.Datagram("lost"u8), 8);
        filter.SetHangle(late);
        host.Step();

        Assert.Equal(0, late.Count);
    }

    [Fact]
    public void DatagramsBeyondThoseWaitingForTheMainThreadAreDroppedWithOneWarning()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var filter = new UDPMsgHandle();
        var receiver = new RecordingReceiver();
        filter.SetHangle(receiver);
        var sender = new IPEndPoint(IPAddress.Loopback, 9);
        var datagram = DatagramServer.Datagram("x"u8);

        // No step runs during the loop, so the queue can only grow. The last 10 datagrams find it
        // full and are dropped, with one warning for all of them.
        for (var i = 0; i < UDPMsgHandle.MaxWaiting + 10; i++)
        {
            filter.Handle(sender, datagram, datagram.Length);
        }

        host.Step();
        Assert.Equal(UDPMsgHandle.MaxWaiting, receiver.Count);
        Assert.Equal(1, log.Count(LogKind.Warning, "datagrams already wait for the main thread"));

        // The step has emptied the queue, so there is room again and the next datagram gets
        // through.
        filter.Handle(sender, datagram, datagram.Length);
        host.Step();
        Assert.Equal(UDPMsgHandle.MaxWaiting + 1, receiver.Count);
    }

    private static (UDPClient Client, RecordingReceiver Receiver) StartClient()
    {
        var receiver = new RecordingReceiver();
        var filter = new UDPMsgHandle();
        // Registered before Start, because a datagram that arrives while the filter has no
        // receiver is dropped.
        filter.SetHangle(receiver);
        receiver.Filter = filter;
        var client = new UDPClient();
        client.Start(filter);
        return (client, receiver);
    }

    /// <summary>
    /// Steps the host in each round, as received datagrams reach the receiver only through the main
    /// thread's work. Fails with the given text once Patience has run out.
    /// </summary>
    private static void StepUntil(HeadlessHost host, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TcpRig.Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "gave up waiting for " + what);
            host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Records calls under a lock, so the list can be read safely even if Handle were called from
    /// the receive thread. OnMainThread notes which thread it really was.
    /// </summary>
    private sealed class RecordingReceiver : IUDPHandle
    {
        private readonly List<(IPEndPoint Sender, byte[] Buffer, int Length, bool OnMainThread)> m_seen = [];

        public UDPMsgHandle? Filter { get; set; }

        public int Count
        {
            get
            {
                lock (m_seen)
                {
                    return m_seen.Count;
                }
            }
        }

        public List<(IPEndPoint Sender, byte[] Buffer, int Length, bool OnMainThread)> Seen
        {
            get
            {
                lock (m_seen)
                {
                    // Returns a copy, so a caller can go through it without holding the lock while
                    // more datagrams come in.
                    return [.. m_seen];
                }
            }
        }

        public void Handle(IPEndPoint ip, byte[] buffer, int length)
        {
            lock (m_seen)
            {
                // Stores the buffer itself, not a copy, so a buffer overwritten by a later
                // datagram would show up in the tests' comparisons.
                m_seen.Add((ip, buffer, length, MainThreadQueue.IsMainThread));
            }
        }
    }
}
