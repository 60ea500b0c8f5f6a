/*
 * Exercises CircularBuffer, a byte ring whose capacity is a power of two, through its pushes,
 * in-place writes, peeks and fetches. The small tests use rings of 8 or 16 bytes filled by
 * Sequence, whose rising values show at once whether a byte was lost, repeated or moved. Rows push
 * and fetch first, to shift the read and write positions, and then check what happens at the
 * physical end of the storage. The last test runs a producer and a consumer thread on one ring
 * without a lock and compares checksums of both sides.
 */
using System.IO.Hashing;
using Base;

namespace Client.Tests.Net;

public class CircularBufferTests
{
    /// <summary>
    /// An exact power of two is kept: 1 stays 1 and 1024 stays 1024, although RoundUpPowerOf2 would
    /// turn them into 2 and 2048. A request for 0 still gives a usable ring of 2 bytes.
    /// </summary>
    [Theory]
    [InlineData(1000, 1024)]
    [InlineData(1024, 1024)]
    [InlineData(0, 2)]
    [InlineData(1, 1)]
    [InlineData(3, 4)]
    [InlineData(65537, 131072)]
    public void CapacityIsTheRequestedPowerOfTwoOrTheNextOne(int requested, int expected)
    {
        var ring = new CircularBuffer(requested);
        Assert.Equal(expected, ring.Capacity);
        Assert.Equal(expected, ring.Space());
        Assert.Equal(0, ring.Length());
    }

    /// <summary>
    /// The result is the power above the highest set bit, so 1000 (highest bit 512) gives 1024
    /// while 1024 itself gives 2048. Zero has no set bit and stays 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(1000, 1024)]
    [InlineData(1024, 2048)]
    [InlineData(32767, 32768)]
    public void RoundingUpGoesAboveTheHighestSetBit(int x, int expected) =>
        Assert.Equal(expected, CircularBuffer.RoundUpPowerOf2(x));

    [Theory]
    [InlineData(1, true)]
    [InlineData(1024, true)]
    [InlineData(0, false)]
    [InlineData(6, false)]
    [InlineData(-1, false)]
    public void PowersOfTwoHaveExactlyOneBit(int x, bool expected) => Assert.Equal(expected, CircularBuffer.IsPowerOf2(x));

    // (bytes pushed first, bytes fetched before, size of the free part up to the end of the storage)
    [Theory]
    [InlineData(0, 0, 16)]
    [InlineData(10, 0, 6)]
    [InlineData(10, 10, 6)]
    [InlineData(12, 8, 4)]
    [InlineData(16, 0, 0)]
    [InlineData(16, 4, 4)]
    [InlineData(20, 8, 4)]
    public void BytesWrittenInPlaceIntoTheFreePartReadBackInOrder(int pushed, int fetched, int contiguous)
    {
        var ring = new CircularBuffer(16);
        // The ring holds 16 bytes, so the row with 20 pushes 16, fetches 8 to make room, and then
        // pushes the last 4.
        var firstPush = Math.Min(pushed, 16);
        Assert.True(ring.Push(Sequence(0, firstPush), firstPush));
        Assert.Equal(fetched, (int)ring.Fetch(fetched).Length);
        Assert.True(ring.Push(Sequence(firstPush, pushed - firstPush), pushed - firstPush));
        var held = ring.Length();

        // The free part stops at the end of the storage or at the oldest held byte. With 10 pushed
        // and 10 fetched the ring is empty, yet only slots 10 to 15 are offered: 6 bytes. With 20
        // pushed and 8 fetched, writing goes on at slot 4 and the held data starts at slot 8, so 4
        // are offered.
        var free = ring.FreeMemory();
        Assert.Equal(contiguous, free.Length);
        Sequence(100, contiguous).CopyTo(free);
        ring.Commit(contiguous);

        Assert.Equal(held + contiguous, ring.Length());
        // A commit of one byte more than the space must throw; the read below shows that it also
        // leaves the held bytes as they were.
        Assert.Throws<ArgumentOutOfRangeException>(() => ring.Commit(ring.Space() + 1));
        var expected = Sequence(0, pushed).Skip(fetched).Concat(Sequence(100, contiguous));
        Assert.Equal(expected, ring.Fetch(ring.Length()).ToArray());
    }

    // (bytes pushed first, bytes fetched before the test push, test push size, whether it fits)
    [Theory]
    [InlineData(0, 0, 17, false)]
    [InlineData(0, 0, 16, true)]
    [InlineData(10, 0, 7, false)]
    [InlineData(10, 0, 6, true)]
    [InlineData(10, 10, 16, true)]
    [InlineData(12, 8, 12, true)]
    public void PushesAreAllOrNothing(int pushed, int fetched, int push, bool fits)
    {
        var ring = new CircularBuffer(16);
        Assert.True(ring.Push(Sequence(0, pushed), pushed));
        Assert.Equal(fetched, (int)ring.Fetch(fetched).Length);
        var before = ring.Length();

        // In the last row 12 - 8 = 4 bytes are held, so a push of 12 just fits, although it has to
        // wrap past slot 15. A refused push must not store a first part, which the length and
        // content checks below would reveal.
        Assert.Equal(fits, ring.Push(Sequence(100, push), push));

        Assert.Equal(fits ? before + push : before, ring.Length());
        Assert.Equal(16 - ring.Length(), ring.Space());
        var all = ring.Fetch(ring.Length()).ToArray();
        var expected = Sequence(0, pushed).Skip(fetched).Concat(fits ? Sequence(100, push) : []).ToArray();
        Assert.Equal(expected, all);
    }

    [Fact]
    public void PushesAndPeeksAcrossThePhysicalEndReadBackInOrder()
    {
        var ring = new CircularBuffer(8);
        ring.Push(Sequence(0, 6), 6);
        ring.Fetch(5);

        Assert.True(ring.Push(Sequence(10, 6), 6)); // occupies slots 6, 7, 0, 1, 2, 3

        Assert.Equal(new byte[] { 5, 10, 11, 12, 13, 14, 15 }, ring.DoPeek(7).ToArray());
        Assert.Equal(7, ring.Length());
        // The peeked bytes are 5, 10, 11, 12, 13; the four from index 1 on, read little-endian,
        // give 0x0D0C0B0A.
        Assert.Equal(0x0D0C0B0A, BitConverter.ToInt32(ring.DoPeek(5).ToArray(), 1));
    }

    [Fact]
    public void ShortHoldingsReadAsZeroAndConsumeNothing()
    {
        var ring = new CircularBuffer(16);
        ring.Push([1, 2, 3], 3);

        Assert.Equal(0, ring.PeekInt());
        Assert.Equal(0x0201, ring.PeekUshot());
        Assert.Equal(0, ring.Fetch(4).Length);
        Assert.Equal(3, ring.Length());

        ring.Push([0], 1);
        Assert.Equal(0x00030201, ring.PeekInt());
        ring.Fetch(4);
        ring.Push([0, 0, 0, 0], 4);
        // Four zero bytes read as 0, just as too few bytes do, so only Length tells the two cases
        // apart.
        Assert.Equal(0, ring.PeekInt());
        Assert.Equal(4, ring.Length());
        Assert.Equal(0, ring.Fetch(0).Length);
        Assert.Equal(4, ring.Length());
    }

    [Fact]
    public void EveryReadHandsBackTheSameStreamPositionedAtItsStart()
    {
        var ring = new CircularBuffer(16);
        ring.Push(Sequence(0, 8), 8);

        var peek = ring.DoPeek(3);
        Assert.Equal(0, peek.Position);
        var fetch = ring.Fetch(5);

        Assert.Same(peek, fetch);
        Assert.Equal(Sequence(0, 5), fetch.ToArray());
        Assert.Equal(0, fetch.Position);
        // Only 3 bytes are left, too few for an int, and the shared stream is emptied. A result
        // must therefore be used up before the next read from the ring.
        ring.PeekInt();
        Assert.Equal(0, fetch.Length);
    }

    [Fact]
    public void CountersCrossingTwoToThe32ChangeNothing()
    {
        var ring = new CircularBuffer(16);
        // The counters start 6 below 2^32, so the first push of 12 wraps the write counter to 6.
        // The unsigned difference to the read counter is still 12.
        ring.StartCountersAt(uint.MaxValue - 5);

        for (var round = 0; round < 4; round++)
        {
            Assert.True(ring.Push(Sequence(round * 16, 12), 12));
            Assert.Equal(12, ring.Length());
            Assert.Equal(4, ring.Space());
            Assert.False(ring.Push(Sequence(0, 5), 5));
            Assert.Equal(Sequence(round * 16, 12), ring.Fetch(12).ToArray());
            Assert.Equal(0, ring.Length());
        }
    }

    [Fact]
    public void ClearingAFullRingEmptiesIt()
    {
        var ring = new CircularBuffer(16);
        ring.Push(Sequence(0, 16), 16);
        Assert.Equal(0, ring.Space());

        ring.Clear();

        Assert.Equal(0, ring.length);
        Assert.Equal(16, ring.Space());
        Assert.Equal(0, ring.PeekInt());
        Assert.True(ring.Push(Sequence(50, 16), 16));
        Assert.Equal(Sequence(50, 16), ring.Fetch(16).ToArray());
    }

    [Fact]
    public void OneProducerAndOneConsumerCarry100MegabytesIntact()
    {
        const long total = 100L * 1024 * 1024;
        var ring = new CircularBuffer(64 * 1024);
        var produced = new Crc32();
        var consumed = new Crc32();
        using var giveUp = new CancellationTokenSource(TimeSpan.FromMinutes(2));

        var producer = new Thread(() =>
        {
            var random = new Random(1);
            var chunk = new byte[9000];
            long sent = 0;
            while (sent < total && !giveUp.IsCancellationRequested)
            {
                // The cap by the remaining count makes the last chunk end exactly at the total,
                // which is where the consumer stops.
                var length = (int)Math.Min(random.Next(1, chunk.Length), total - sent);
                random.NextBytes(chunk.AsSpan(0, length));
                // A refused push has taken nothing, so the whole chunk can be offered again.
                // Checking the timeout here too lets the thread end, and Join return, if the
                // consumer stalls.
                while (!ring.Push(chunk, length) && !giveUp.IsCancellationRequested)
                {
                    Thread.Yield();
                }

                produced.Append(chunk.AsSpan(0, length));
                sent += length;
            }
        });
        var consumer = new Thread(() =>
        {
            var random = new Random(2);
            long received = 0;
            while (received < total && !giveUp.IsCancellationRequested)
            {
                // Fetch gives nothing when asked for more than is held, so the wish is capped by
                // Length. Only this thread removes bytes, so the count cannot shrink before the
                // fetch.
                var want = Math.Min(random.Next(1, 12000), ring.Length());
                if (want == 0)
                {
                    Thread.Yield();
                    continue;
                }

                var stream = ring.Fetch(want);
                // GetBuffer may return an array longer than the data, hence the slice. The bytes
                // are hashed at once because the next Fetch reuses the stream.
                consumed.Append(stream.GetBuffer().AsSpan(0, (int)stream.Length));
                received += stream.Length;
            }
        });

        producer.Start();
        consumer.Start();
        producer.Join();
        consumer.Join();

        // Checked before the checksums: after a timeout the producer may have hashed a chunk that
        // was never pushed.
        Assert.False(giveUp.IsCancellationRequested, "the transfer did not finish");
        Assert.Equal(produced.GetCurrentHashAsUInt32(), consumed.GetCurrentHashAsUInt32());
        Assert.Equal(0, ring.Length());
    }

    private static byte[] Sequence(int start, int count) => Enumerable.Range(start, count).Select(i => (byte)i).ToArray();
}
