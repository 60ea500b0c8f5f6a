/*
 * Feeds encoded AAC frames to the network player by number and compares what the output mixes with
 * the expected tone, silence or decoded samples. Frames are 1,024 samples long and land in a ring
 * of 128 slots by their number. Nothing is mixed until a test pulls, and PullBlocks then waits for
 * the player's own thread to catch up, which keeps the timing repeatable. The encoded frames are
 * shared by the tests and must not be altered.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Base;
using Engine.Audio;

namespace Client.Tests.Audio;

/// <summary>
/// The AAC players over real frames of the library, mixed by a hand-pulled output one 1,024-sample block at a time,
/// so a block pulled is exactly one slot of the ring.
/// </summary>
public sealed class AacPlayerTests : IDisposable
{
    private const int Rate = 48000;

    // The first frames carry the coder's start-up; the tone is steady after them.
    private static readonly Lazy<List<byte[]>> s_frames = new(() =>
        [.. Codecs.Encode(new AudioEncoder(Rate, 1, 70, 65536), Pcm.Tone(Rate, [1000], 1024 * 280), 4096).Skip(10)]);

    private readonly AudioRig m_rig = new();
    /// <summary>
    /// One block of 1,024 samples for two channels, overwritten by each pull.
    /// </summary>
    private readonly float[] m_block = new float[2048];

    public void Dispose() => m_rig.Dispose();

    private static List<byte[]> Frames => s_frames.Value;

    [Fact]
    public void ANetworkPlayerWaitsForItsFramesAndStartsAtTheEarliestOfThem()
    {
        var player = NewPlayer(20);
        player.Play();
        using var receiver = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var sender = new UdpClient();
        receiver.Client.ReceiveTimeout = 10_000;
        // Since 7 and 20 share no factor, this is a fixed shuffle without repeats: 100, 103, 106
        // and so on, ending with 117. The last frame to arrive is thus neither the earliest nor
        // the latest.
        var numbers = Enumerable.Range(100, 20).OrderBy(n => (n * 7) % 20).ToList();
        foreach (var n in numbers)
        {
            var datagram = new byte[4 + Frames[n].Length];
            BinaryPrimitives.WriteInt32LittleEndian(datagram, n);
            Frames[n].CopyTo(datagram, 4);
            sender.Send(datagram, (IPEndPoint)receiver.Client.LocalEndPoint!);
        }

        for (var i = 0; i < numbers.Count; i++)
        {
            Assert.False(player.isPlaying, "playing before the 20th frame");
            Assert.Equal(0, player.Time);
            var from = new IPEndPoint(IPAddress.Any, 0);
            var datagram = receiver.Receive(ref from);
            var frame = datagram[4..];
            player.ReciveBuffer(frame, frame.Length, BinaryPrimitives.ReadInt32LittleEndian(datagram));
        }

        Assert.True(player.isPlaying);
        // Frame 100 begins at 102,400 samples, about 2.133 s, so the clock follows the frame
        // numbers and does not start from zero.
        Assert.Equal(100 * 1024f / Rate, player.Time);
        var played = PullBlocks(player, 20).SelectMany(b => b.Where((_, i) => i % 2 == 0)).ToArray();
        Assert.InRange(Pcm.Spectrum(played, 1024, Rate).Hz, 990, 1010);
        Assert.InRange(Pcm.Rms(played, 0, played.Length), 0.2, 0.5);
        player.Stop();
        Assert.False(player.isPlaying);
        Assert.Equal(0, player.Time);
    }

    [Fact]
    public void AGapPlaysAsSilenceAfterTheRingHasGoneRoundAndAPlayedFrameIsNotSoundedALapLate()
    {
        var player = NewPlayer(20);
        player.Play();
        for (var n = 0; n < 20; n++)
        {
            Receive(player, n);
        }

        var rms = new List<double>();
        for (var k = 0; k < 230; k++)
        {
            // Each turn delivers the frame 20 ahead of the block it pulls, so block k plays frame
            // k. Frames 150, 151 and 228 never arrive.
            if (k + 20 is not (150 or 151 or 228))
            {
                Receive(player, k + 20);
            }

            // Played long ago: in its slot it would sound a lap late, at 228.
            if (k == 210)
            {
                // Frame 100 shares its slot with 228, which is 128 later and missing, so a wrongly
                // stored frame would be heard in block 228.
                Receive(player, 100);
            }

            rms.Add(Pcm.Rms(PullBlocks(player, 1)[0], 0, 2048));
        }

        // Slots 150 and 151 held frames 22 and 23 a lap earlier; they were cleared once played.
        Assert.Equal(0, rms[150]);
        Assert.Equal(0, rms[151]);
        Assert.Equal(0, rms[228]);
        // The ranges checked for sound, 10 to 139 and 160 to 189, keep clear of the start and of
        // the gaps, where the level may still be rising or falling.
        Assert.All(rms.Take(140).Skip(10), r => Assert.InRange(r, 0.2, 0.5));
        Assert.All(rms.Skip(160).Take(30), r => Assert.InRange(r, 0.2, 0.5));
        player.Stop();
    }

    [Fact]
    public void Frames5And133ShareASlotAndTheLaterOneSounds()
    {
        var player = NewPlayer(2);
        player.Play();
        Receive(player, 133, Frames[40]);
        Receive(player, 5, Frames[41]);
        // A decoder carries state from one frame to the next, so the reference decodes in order of
        // arrival, 133 before 5, and takes the second result.
        var expected = Reference(Frames[40], Frames[41])[1];

        Assert.Equal(5 * 1024f / Rate, player.Time);
        AssertPlays(expected, PullBlocks(player, 1)[0]);
        player.Stop();
    }

    [Fact]
    public void AJumpAfterAPauseMovesTheRingTo75712AndTheNetworkPlayerIgnoresPause()
    {
        var player = NewPlayer(1);
        player.Play();
        Receive(player, 0, Frames[40]);
        player.Pause(true);
        player.OnPauseEnd(12.5f);
        Assert.Equal(12.5f, player.Time);
        player.OnPauseEnd(float.NaN);
        player.OnPauseEnd(-3);
        Assert.Equal(12.5f, player.Time);
        Assert.Contains(m_rig.Lines, l => l.Contains("no jump to NaN", StringComparison.Ordinal));

        // 600,000 samples in: 960 samples into frame 585, whose slot 73 starts at 74,752 of the ring.
        Receive(player, 585, Frames[41]);
        Receive(player, 586, Frames[42]);
        var decoded = Reference(Frames[40], Frames[41], Frames[42]);
        var block = PullBlocks(player, 1)[0];
        // The block starts 960 samples into frame 585, so it holds that frame's last 64 samples
        // and the first 960 of frame 586. The offsets are doubled because a sample takes two
        // bytes.
        AssertPlays([.. decoded[1].AsSpan(960 * 2), .. decoded[2].AsSpan(0, 960 * 2)], block);
        player.Stop();
    }

    [Fact]
    public void AFrameOfTwiceTheSamplesIsRefusedAndBadFramesAreDropped()
    {
        var stereo = Codecs.Encode(new AudioEncoder(Rate, 2, 70, 65536), Pcm.Tone(Rate, [1000, 1500], 4800), 1920);
        var player = NewPlayer(3);
        player.Play();
        Receive(player, 0, Frames[40]);
        Receive(player, 1, stereo[2]);
        player.ReciveBuffer(Frames[41], Frames[41].Length, -1);
        player.ReciveBuffer([.. Frames[41].Take(6)], 6, 2);
        // The stated length is one byte more than the array holds.
        player.ReciveBuffer(Frames[41], Frames[41].Length + 1, 2);
        player.ReciveBuffer(null!, 100, 2);
        Assert.False(player.isPlaying);
        // Frames 0 and 2 alone fall short of the wait of three, so one of the calls between them
        // counts towards it although its sound is not used.
        Receive(player, 2, Frames[41]);

        Assert.Contains("pcm size is not 1024, size : 2048", m_rig.Lines);
        Assert.Contains("AACPlayer: frame number -1 dropped", m_rig.Lines);
        Assert.True(player.isPlaying);
        player.Stop();
    }

    [Fact]
    public void FiftyPlayAndStopCyclesLeaveNoSoundBehind()
    {
        var counts = AudioRuntime.Counts;
        var before = counts.Sounds;
        var player = NewPlayer(1);
        for (var i = 0; i < 50; i++)
        {
            player.Play();
            Receive(player, i, Frames[i]);
            Assert.True(player.isPlaying);
            // The count is checked while playing as well, since a sound that was never made would
            // also leave the final count unchanged.
            Assert.Equal(before + 1, counts.Sounds);
            player.Stop();
            Assert.Equal(0, player.Time);
        }

        Assert.Equal(before, counts.Sounds);
        Assert.DoesNotContain(m_rig.Lines, l => l.Contains("fill thread", StringComparison.Ordinal));
    }

    private static AACUdpPlayer NewPlayer(int wait) => new(AudioRuntime.CoreSystem, AudioManager.GetChannelGroup("SFX"), wait);

    private static void Receive(AACUdpPlayer player, int n, byte[]? frame = null)
    {
        frame ??= Frames[n];
        player.ReciveBuffer(frame, frame.Length, n);
    }

    /// <summary>What a fresh decoder makes of the frames in this order, frame by frame.</summary>
    private static List<byte[]> Reference(params byte[][] frames)
    {
        using var decoder = new AACDecodeHandel();
        return [.. frames.Select(f => decoder.DecodeFrameBuffer(f, f.Length, out var size)!.AsSpan(0, size).ToArray())];
    }

    private static void AssertPlays(byte[] pcm, float[] stereo)
    {
        // The lengths agree although the units differ: 1,024 mono samples are 2,048 bytes, and the
        // same samples on two channels are 2,048 floats.
        Assert.Equal(pcm.Length, stereo.Length);
        for (var i = 0; i < pcm.Length / 2; i++)
        {
            var sample = BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(i * 2)) / 32768f;
            Assert.Equal(sample, stereo[i * 2], 4);
            Assert.Equal(sample, stereo[(i * 2) + 1], 4);
        }
    }

    /// <summary>Pulls <paramref name="count"/> blocks, each once the fill thread has taken in the one before, so what it clears never lags the mix.</summary>
    private List<float[]> PullBlocks(AACPlayer player, int count)
    {
        var blocks = new List<float[]>();
        for (var k = 0; k < count; k++)
        {
            // One block moves the clock by 1,024 / 48,000, about 0.0213 s; the 1e-4 allowed below,
            // under five samples, absorbs float rounding.
            var expected = player.Time + (1024.0 / Rate);
            m_rig.Output!.Pull(m_block);
            // A copy is kept, as the next pull reuses the buffer.
            blocks.Add([.. m_block]);
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (player.Time < expected - 1e-4 && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(1);
            }

            Assert.True(player.Time >= expected - 1e-4, $"the fill thread stands at {player.Time} s, not {expected} s");
        }

        return blocks;
    }
}
