/*
 * Covers sounds written through Lock and Unlock, the live counts of systems and sounds, and output
 * through a plug-in. The plug-in tests register a RecordingPlugin's native description, select it
 * by handle and call Init, which leads to Open. After that each Update hands one mixed block to
 * Write, and a release or a failed write leads to Close. The tests open a HeadlessHost before
 * creating a system, and its disposal comes last. The plug-in must outlive the calls made to it,
 * as the description and the handle are freed when it is disposed.
 */
using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Core;

namespace Engine.Tests.Audio;

/// <summary>Sounds their owner fills, a plug-in output fed block by block, and the live counts of an engine's systems and sounds.</summary>
public sealed unsafe class UserSoundAndPluginTests
{
    [Fact]
    public void ALockPastTheEndWrapsIntoASecondPieceAndUnlockWritesBothBack()
    {
        using var host = new HeadlessHost();
        var core = new CoreSystem(new ManualOutput());
        // Two channels of 16 bits make a 4-byte frame, so 400 bytes hold 100 frames.
        Assert.Equal(AudioResult.Ok, core.CreateUserSound(2, 48000, 16, 4 * 100, OpenMode.LoopNormal, out var sound));
        sound!.GetLength(out var frames, TimeUnit.PcmFrames);
        Assert.Equal(100u, frames);

        // Locks 20 frames from frame 90. The first 10, 40 bytes, reach the end of the sound, and
        // the other 40 bytes continue at its start.
        Assert.Equal(AudioResult.Ok, sound.Lock(4 * 90, 4 * 20, out var first, out var second));
        Assert.Equal((40, 40), (first.Count, second.Count));
        // Steps through 16-bit samples, writing 1000 to 1038 into the first piece and the
        // negatives into the second, so that a mix-up of the pieces or an offset error shows.
        for (var i = 0; i < 40; i += 2)
        {
            var value = (short)(1000 + i);
            MemoryMarshal.Write(first.AsSpan(i, 2), in value);
            MemoryMarshal.Write(second.AsSpan(i, 2), (short)-value);
        }

        Assert.Equal(AudioResult.Ok, sound.Unlock(first, second));
        Assert.Equal(AudioResult.Ok, sound.Lock(0, 4 * 100, out var all, out var none));
        Assert.Equal((400, 0), (all.Count, none.Count));
        // Byte 360 is frame 90, where the first piece began, and 398 is the sound's last sample.
        // The second piece fills bytes 0 to 39, so byte 40 is the first one left untouched and
        // still zero.
        Assert.Equal((short)1000, MemoryMarshal.Read<short>(all.AsSpan(360)));
        Assert.Equal((short)1038, MemoryMarshal.Read<short>(all.AsSpan(398)));
        Assert.Equal((short)-1000, MemoryMarshal.Read<short>(all.AsSpan(0)));
        Assert.Equal((short)-1038, MemoryMarshal.Read<short>(all.AsSpan(38)));
        Assert.Equal(0, MemoryMarshal.Read<short>(all.AsSpan(40)));
        Assert.Equal(AudioResult.Ok, sound.Unlock(all, none));
        // The lock was used up by the unlock before, so the same pieces are refused.
        Assert.Equal(AudioResult.InvalidParam, sound.Unlock(all, none));
    }

    /// <summary>
    /// Each row breaks one rule: no channels, a depth of 12 bits, a rate of zero, and 3 bytes where
    /// a frame needs 4.
    /// </summary>
    [Theory]
    [InlineData(0, 48000, 16, 400u)]
    [InlineData(2, 48000, 12, 400u)]
    [InlineData(2, 0, 16, 400u)]
    [InlineData(2, 48000, 16, 3u)]
    public void AUserSoundOfNoChannelsRateBitsOrFrameIsRefused(int channels, int rate, int bits, uint bytes)
    {
        using var host = new HeadlessHost();
        var core = new CoreSystem(new ManualOutput());
        Assert.Equal(AudioResult.InvalidParam, core.CreateUserSound(channels, rate, bits, bytes, OpenMode.Default, out var sound));
        Assert.Null(sound);
    }

    [Fact]
    public void SystemsAndSoundsCountWhileAliveAndReleasingASystemReleasesItsSounds()
    {
        using var host = new HeadlessHost();
        // Fetched once, before there are any systems, and read again after each step, so the
        // object has to show the current numbers.
        var counts = AudioRuntime.Counts;
        var first = CoreSystem.Create(OutputType.NoSound);
        var second = CoreSystem.Create(OutputType.OpenSL);
        Assert.Equal(AudioResult.Ok, second.GetOutput(out var type));
        Assert.Equal(OutputType.OpenSL, type);
        first.CreateUserSound(1, 8000, 16, 1600, OpenMode.Default, out var kept);
        second.CreateUserSound(1, 8000, 16, 1600, OpenMode.Default, out _);
        second.CreateUserSound(1, 8000, 16, 1600, OpenMode.Default, out _);
        Assert.Equal((2, 3), (counts.Systems, counts.Sounds));

        second.Release();
        // The second system takes its two sounds with it. The sound of the first one stays until
        // it is released by hand.
        Assert.Equal((1, 1), (counts.Systems, counts.Sounds));
        kept!.Release();
        // A repeated release is refused, and the final counts of zero show that it was not
        // subtracted twice.
        Assert.Equal(AudioResult.InvalidHandle, kept.Release());
        first.Release();
        Assert.Equal((0, 0), (counts.Systems, counts.Sounds));
    }

    [Fact]
    public void APluginOutputTakesOneBlockPerUpdateAtItsRateAndClosesWithTheSystem()
    {
        using var host = new HeadlessHost();
        using var plugin = new RecordingPlugin(failAfter: int.MaxValue);
        var core = new CoreSystem(new ManualOutput());
        Assert.Equal(AudioResult.Ok, core.RegisterOutputPlugin(plugin.Description, out var handle));
        // A handle that was not given out is refused, and the valid one can still be selected
        // afterwards.
        Assert.Equal(AudioResult.InvalidParam, core.SetOutputByPlugin(handle + 1));
        Assert.Equal(AudioResult.Ok, core.SetOutputByPlugin(handle));
        var info = new OutputInfo { frequency = 44100, channels = 2, quality = 5 };
        // Init takes the address of a local struct, which cannot move, so no pinning is needed.
        // Open reads the rate and quality through it.
        Assert.Equal(AudioResult.Ok, core.Init((nint)(&info)));
        Assert.Equal(44100, core.SampleRate);
        // One second of a constant level makes each mixed sample predictable: the three blocks
        // cover 3072 of its 44100 frames, so the sound does not end within them.
        core.PlaySound(core.CreateSound(new DecodedAudio(Enumerable.Repeat(0.25f, 44100).ToArray(), 1, 44100, 16), OpenMode.Default), null, false, out _);

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(AudioResult.Ok, core.Update());
        }

        // Three updates of 1024 frames in stereo give 6144 floats.
        Assert.Equal(3 * 1024 * 2, plugin.Samples.Count);
        Assert.All(plugin.Samples, s => Assert.Equal(0.25f, s));
        Assert.Equal((44100, 5), (plugin.OpenedRate, plugin.OpenedQuality));
        core.Release();
        Assert.True(plugin.Closed);
    }

    [Fact]
    public void APluginThatFailsToWriteStopsWithAnErrorAndOneThatDoesNotOpenFailsTheStart()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // The first write is accepted and the second fails. From then on Update keeps answering
        // Plugin, the plug-in is closed without a release, and the failure is logged once though
        // two updates report it.
        using var failing = new RecordingPlugin(failAfter: 1);
        var core = new CoreSystem(new ManualOutput());
        core.RegisterOutputPlugin(failing.Description, out var handle);
        core.SetOutputByPlugin(handle);
        Assert.Equal(AudioResult.Ok, core.Init());
        Assert.Equal(AudioResult.Ok, core.Update());
        Assert.Equal(AudioResult.Plugin, core.Update());
        Assert.Equal(AudioResult.Plugin, core.Update());
        Assert.Equal(1024 * 2, failing.Samples.Count);
        Assert.True(failing.Closed);
        Assert.Single(log.Errors, l => l.Contains("failed to write a block"));

        // Open returns null here, so Init fails and the system does not count as started.
        using var closed = new RecordingPlugin(failAfter: 0, opens: false);
        var other = new CoreSystem(new ManualOutput());
        other.RegisterOutputPlugin(closed.Description, out var second);
        other.SetOutputByPlugin(second);
        Assert.Equal(AudioResult.Plugin, other.Init());
        Assert.False(other.IsStarted);
        Assert.Contains(log.Errors, l => l.Contains("did not open"));
    }

    /// <summary>A plug-in in managed code that keeps what it is given; its state is reached through the handle it opens.</summary>
    private sealed class RecordingPlugin : IDisposable
    {
        /// <summary>
        /// Open is given no handle of its own, so it finds its object here. It must therefore run
        /// on the thread that built the plug-in, before that thread builds another one.
        /// </summary>
        [ThreadStatic]
        private static RecordingPlugin? s_current;

        private readonly AudioOutputPlugin* m_description;
        /// <summary>
        /// Keeps the object reachable while native code holds only a number for it. Open hands this
        /// out, and Write and Close turn it back into the object.
        /// </summary>
        private readonly GCHandle m_self;
        private readonly int m_failAfter;
        private readonly bool m_opens;
        /// <summary>
        /// Counts calls to Write, the refused ones included.
        /// </summary>
        private int m_writes;

        public RecordingPlugin(int failAfter, bool opens = true)
        {
            m_failAfter = failAfter;
            m_opens = opens;
            m_self = GCHandle.Alloc(this);
            // Zeroed memory leaves the fields that are not set below as null.
            m_description = (AudioOutputPlugin*)NativeMemory.AllocZeroed((nuint)sizeof(AudioOutputPlugin));
            m_description->Name = (byte*)Marshal.StringToCoTaskMemUTF8("test");
            m_description->Open = &Open;
            m_description->Write = &Write;
            m_description->Close = &Close;
            s_current = this;
        }

        /// <summary>
        /// Owned by this object and valid until Dispose.
        /// </summary>
        public AudioOutputPlugin* Description => m_description;

        public List<float> Samples { get; } = [];

        public int OpenedRate { get; private set; }

        public int OpenedQuality { get; private set; }

        public bool Closed { get; private set; }

        public void Dispose()
        {
            // The name must be freed first, since its pointer is stored in the block that the next
            // line frees.
            Marshal.FreeCoTaskMem((nint)m_description->Name);
            NativeMemory.Free(m_description);
            m_self.Free();
        }

        [UnmanagedCallersOnly]
        private static void* Open(OutputInfo* info, int* rate, int* channels)
        {
            var self = s_current!;
            if (!self.m_opens)
            {
                // Null in place of a handle tells the caller that the output did not open.
                return null;
            }

            // Takes the asked rate as it is and reports it back through the pointer, which is how
            // the system comes to run at 44100.
            self.OpenedRate = *rate = info->frequency;
            self.OpenedQuality = info->quality;
            *channels = 2;
            return (void*)GCHandle.ToIntPtr(self.m_self);
        }

        [UnmanagedCallersOnly]
        private static int Write(void* handle, float* samples, int frames)
        {
            var self = (RecordingPlugin)GCHandle.FromIntPtr((nint)handle).Target!;
            // Compares before counting up: with a limit of 1 the first call sees 0 and passes, and
            // the second sees 1 and fails. A limit of int.MaxValue is not reached here.
            if (self.m_writes++ >= self.m_failAfter)
            {
                return -1;
            }

            // Copies the block out, because the buffer belongs to the caller. Two channels give
            // two floats a frame.
            self.Samples.AddRange(new ReadOnlySpan<float>(samples, frames * 2));
            return 0;
        }

        [UnmanagedCallersOnly]
        private static int Close(void* handle)
        {
            ((RecordingPlugin)GCHandle.FromIntPtr((nint)handle).Target!).Closed = true;
            return 0;
        }
    }
}
