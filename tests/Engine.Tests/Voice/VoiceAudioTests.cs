/*
 * Runs voice engines against a service in a VoiceRig and checks what a member sends or hears by
 * measuring recorded samples. A test pushes a sine into a microphone, a FrameRecorder collects the
 * frames, and PollUntil repeats a check until the latest samples pass it. Hears looks for one
 * clean tone by pitch and level, while LevelDb compares single frequencies where several sound at
 * once. The track test needs no room and works on a lone engine with files in a temporary folder.
 */
using Engine.Audio;
using Engine.Tests.Audio;
using Engine.Voice;
using Protocol;

namespace Engine.Tests.Voice;

public class VoiceAudioTests
{
    private const int Rate = 48000;
    /// <summary>
    /// The width of one frequency bin over 4096 samples, about 11.7 Hz; it is the tolerance for a
    /// measured pitch.
    /// </summary>
    private const double BinHz = Rate / 4096.0;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AToneSentByOneMemberIsHeardByAnotherAtItsPitchAndLevelAndASecondSenderAddsItsOwn(int roomType)
    {
        using var rig = new VoiceRig();
        var (a, _, heard) = rig.AliceToBob(roomType);

        a.Engine.EnableMic(true);
        VoiceRig.Mic(a.Engine).Push(Sine(1000, -12, 3));
        Hears(rig, heard, VoiceFrameKind.MixedAll, 1000, -12, "alice's tone at bob");
        // The timestamp must be Unix time in milliseconds from the last ten seconds.
        Assert.InRange(heard.UserTime("alice"), (ulong)DateTimeOffset.UtcNow.AddSeconds(-10).ToUnixTimeMilliseconds(), (ulong)DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

        var c = rig.Engine("carol");
        rig.EnterBoth("demo", roomType, c);
        // Drops what bob heard of the first tone, so the check below can pass only on samples that
        // come after carol has entered.
        heard.Clear();
        c.Engine.EnableMic(true);
        VoiceRig.Mic(a.Engine).Push(Sine(1000, -12, 3));
        VoiceRig.Mic(c.Engine).Push(Sine(1500, -12, 3));
        // 1250 Hz lies midway between the tones and serves as the noise floor. The length is
        // tested first because LevelDb reads 4096 samples and would throw on fewer.
        bool Both(float[] recent) => recent.Length == 4096
            && LevelDb(recent, 1500) - LevelDb(recent, 1250) > 20 && LevelDb(recent, 1000) - LevelDb(recent, 1250) > 20;
        rig.PollUntil(() => Both(heard.Recent(VoiceFrameKind.MixedAll, 4096)), "both tones at bob, each 20 dB over the noise between them");
        Assert.Equal(0, heard.OtherFormats);
    }

    [Fact]
    public void APausedSenderFallsSilentWithoutLeavingAndItsToneComesBackOnResume()
    {
        using var rig = new VoiceRig();
        var (a, b, heard) = rig.AliceToBob(1);
        a.Engine.EnableMic(true);
        var mic = VoiceRig.Mic(a.Engine);
        // Tops the microphone up by half a second (24000 samples) when under 0.2 seconds (9600)
        // are left, and otherwise pushes an empty slice. The microphone thus has sound during the
        // pause too, so silence at bob comes from the pause and not from a lack of input. Half a
        // second holds 500 whole cycles, so the pieces join without a jump.
        void Keep() => mic.Push(Sine(1000, -12, 0.5)[..(mic.Available < 9600 ? 24000 : 0)]);

        // A tone at -12 dB peaks at about 0.25, well over 0.1. This wait must come before the one
        // for silence, since a recorder without samples also has a peak of 0.
        rig.PollUntil(() => { Keep(); return heard.RecentPeak(VoiceFrameKind.MixedAll, 960) > 0.1; }, "the tone");
        a.Engine.Pause();
        // Asks for 4800 samples, 100 ms, of exact zeros, so that a short gap does not pass for the
        // pause.
        rig.PollUntil(() => { Keep(); return heard.RecentPeak(VoiceFrameKind.MixedAll, 4800) == 0; }, "silence while alice is paused");
        Assert.Equal(["alice", "bob"], rig.Service.Members("1400", "demo"));
        a.Engine.Resume();
        rig.PollUntil(() => { Keep(); return heard.RecentPeak(VoiceFrameKind.MixedAll, 960) > 0.1; }, "the tone after the resume");
        Assert.DoesNotContain(b.Seen, e => e.StartsWith("members 2", StringComparison.Ordinal));
    }

    /// <summary>The robot rings the tone with 50 Hz into two lines beside it; the radio drives it into its third harmonic.</summary>
    [Theory]
    [InlineData(0, 1000, false)]
    [InlineData(1, 1050, false)]
    [InlineData(2, 1000, true)]
    public void AVoiceChangerChangesWhatTheOtherMemberHears(int voiceType, double peakHz, bool harmonic)
    {
        using var rig = new VoiceRig();
        var (a, _, heard) = rig.AliceToBob(3);
        Assert.Equal(VoiceResult.Ok, a.Engine.SetVoiceType(voiceType));
        a.Engine.EnableMic(true);
        VoiceRig.Mic(a.Engine).Push(Sine(1000, -6, 3));

        // The robot's two lines are equally loud: either is the peak.
        bool Changed(float[] recent) => recent.Length == 4096
            && System.Math.Abs(System.Math.Abs(Tone.PeakHz(recent, Rate) - 1000) - (peakHz - 1000)) <= BinHz
            && (LevelDb(recent, 3000) - LevelDb(recent, 1000) > -40) == harmonic;
        // For the robot a peak at 950 or 1050 Hz passes: both lie 50 Hz from the tone, and 50 -
        // (1050 - 1000) = 0. The third harmonic counts as heard when 3000 Hz lies less than 40 dB
        // below 1000 Hz.
        rig.PollUntil(() => Changed(heard.Recent(VoiceFrameKind.MixedAll, 4096)), $"voice type {voiceType}: the peak at {peakHz} Hz, the third harmonic {(harmonic ? "heard" : "not heard")}");
    }

    /// <summary>
    /// A 20 ms burst and what the sender sends after it: the reverb's echoes carry its energy on. Measured before the
    /// codec, where no lost or late frame of a loaded machine can add a concealment's sound.
    /// </summary>
    [Theory]
    [InlineData(0, -200, -60)]
    [InlineData(1, -12, -8)]
    [InlineData(2, -7, -3)]
    public void AReverbCarriesTheVoiceOnAfterItStops(int reverbType, double minTailDb, double maxTailDb)
    {
        using var rig = new VoiceRig();
        var (a, _, _) = rig.AliceToBob(3);
        var sent = new FrameRecorder();
        a.Engine.SetAudioFrameCallback(sent);
        Assert.Equal(VoiceResult.Ok, a.Engine.SetKaraokeReverbType(reverbType));
        a.Engine.EnableMic(true);
        VoiceRig.Mic(a.Engine).Push(Sine(1000, -6, 0.02));

        var all = Array.Empty<float>();
        var start = -1;
        // Each poll fetches the whole recording and finds the onset again as the first sample over
        // 0.05; the burst itself peaks near 0.5. Half a second must follow it, because the
        // measurement below reads up to 400 ms after the onset. Both variables keep the values of
        // the poll that passed.
        rig.PollUntil(
            () =>
            {
                all = sent.Recent(VoiceFrameKind.Processed, int.MaxValue);
                start = Array.FindIndex(all, s => MathF.Abs(s) > 0.05f);
                return start >= 0 && all.Length > start + (Rate / 2);
            },
            "the burst and half a second after it");
        // The sum of squares between two times after the onset. The added 1e-12 keeps the
        // logarithm finite for a silent tail: against a burst energy of about 120 it gives some
        // -141 dB, inside the -200 to -60 expected without reverb.
        double Energy(int fromMs, int toMs) => all.AsSpan(start + (Rate * fromMs / 1000), Rate * (toMs - fromMs) / 1000).ToArray().Sum(s => (double)s * s) + 1e-12;
        // Compares the 360 ms tail with the first 40 ms, which hold the 20 ms burst.
        Assert.InRange(10 * System.Math.Log10(Energy(40, 400) / Energy(0, 40)), minTailDb, maxTailDb);
    }

    [Fact]
    public void VolumesAndLoopbackShapeWhatIsSentAndHeard()
    {
        using var rig = new VoiceRig();
        var a = rig.Engine("alice");
        var b = rig.Engine("bob");
        var own = new FrameRecorder();
        var heard = new FrameRecorder();
        a.Engine.SetAudioFrameCallback(own);
        b.Engine.SetAudioFrameCallback(heard);
        rig.EnterBoth("demo", 3, a, b);

        // The starting state is pinned first, as the levels below count on a speaker that is on
        // and on volumes of 100 where none is set.
        Assert.Equal((0, 1, 100, 100), (a.Engine.MicState, a.Engine.SpeakerState, a.Engine.MicVolume, a.Engine.SpeakerVolume));
        Assert.Equal(VoiceResult.InvalidArgument, a.Engine.SetMicVolume(201));
        Assert.Equal(VoiceResult.InvalidArgument, b.Engine.SetSpeakerVolume(-1));
        Assert.Equal(VoiceResult.Ok, a.Engine.SetMicVolume(50));
        Assert.Equal(VoiceResult.Ok, b.Engine.SetSpeakerVolume(50));
        a.Engine.EnableLoopBack(true);
        a.Engine.EnableMic(true);
        VoiceRig.Mic(a.Engine).Push(Sine(1000, -6, 3));

        // Half the microphone's level (−6 dB) is sent, captured and heard back here; bob's speaker halves it again.
        Hears(rig, own, VoiceFrameKind.Captured, 1000, -12, "the captured tone");
        Hears(rig, own, VoiceFrameKind.MixedAll, 1000, -12, "the tone in alice's loopback");
        Hears(rig, heard, VoiceFrameKind.PlayedOfUser, 1000, -12, "alice's frames at bob");
        Hears(rig, heard, VoiceFrameKind.MixedAll, 1000, -18, "alice's tone in bob's mix");
        // Alice's loopback must not be reported as a user's frames. Bob's microphone is never
        // enabled, so he has no captured or processed frames either.
        Assert.Equal(0, own.Count(VoiceFrameKind.PlayedOfUser));
        Assert.Equal(0, heard.Count(VoiceFrameKind.Captured) + heard.Count(VoiceFrameKind.Processed));
    }

    [Fact]
    public void ForgedMalformedAndUndecodableDatagramsAreDroppedAndTheRoomKeepsPlaying()
    {
        using var rig = new VoiceRig();
        var (a, _, heard) = rig.AliceToBob(1);
        // Mallory joins properly and so holds a token that the service has issued, which the
        // forged datagram below borrows.
        using var mallory = RawMember.Join(rig, "mallory");
        rig.PollUntil(() => rig.Service.Members("1400", "demo").Count == 3, "mallory in the room");

        using var stranger = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var frame = new byte[VoiceMedia.MaxDatagram];
        var junk = new byte[40];
        new Random(7).NextBytes(junk);
        // Carries mallory's token but leaves from the stranger's socket. Together with the plain
        // junk and the empty datagram that makes the three drops awaited below.
        var forged = VoiceMedia.WriteAudio(frame, mallory.Token, 1, 1, junk);
        stranger.Send(frame.AsSpan(0, forged), rig.Service.MediaEndPoint);
        stranger.Send(junk, rig.Service.MediaEndPoint);
        stranger.Send([], rig.Service.MediaEndPoint);
        // These come from mallory's own socket with her own token, but carry 1 to 40 bytes of junk
        // as audio, sequence numbers that repeat 0, 1, 2 and the largest possible ulong.
        for (uint sequence = 0; sequence < 40; sequence++)
        {
            mallory.Send(VoiceMedia.WriteAudio(frame, mallory.Token, sequence % 3, ulong.MaxValue, junk.AsSpan(0, 1 + (int)sequence)), frame);
        }

        a.Engine.EnableMic(true);
        VoiceRig.Mic(a.Engine).Push(Sine(1000, -12, 3));
        Hears(rig, heard, VoiceFrameKind.MixedAll, 1000, -12, "alice's tone despite mallory");
        // At least three, not exactly three, because the service may count some of mallory's
        // datagrams too.
        rig.PollUntil(() => rig.Service.DroppedDatagrams >= 3, "the service dropping the stranger's datagrams");
        Assert.Equal(3, rig.Service.Members("1400", "demo").Count);
    }

    [Fact]
    public void TracksStartFromFilesAtTheVoiceRateSeekAndKeepTheirVolumesAndBadFilesOrIdsAreRefused()
    {
        var folder = Directory.CreateTempSubdirectory("tracks").FullName;
        var song = Path.Combine(folder, "song.wav");
        // Two seconds at 22050 Hz, so a duration of 2000 ms shows that the file's own rate is
        // respected and not read as 48000.
        File.WriteAllBytes(song, WavWriter.Write(WavWriter.Sine(440, 2, 22050), 1, 22050));
        var junk = Path.Combine(folder, "junk.wav");
        File.WriteAllBytes(junk, "RIFF????WAVEnothing"u8.ToArray());
        using var log = new LogCapture(folder);
        using var engine = new VoiceEngine();

        Assert.Equal(VoiceResult.Ok, engine.StartTrack(3, song, 1));
        Assert.Equal((2000, 0, 100), (engine.GetTrackDuration(3), engine.GetTrackPosition(3), engine.GetTrackPlayoutVolume(3)));
        Assert.Equal(VoiceResult.Ok, engine.SeekTrack(3, 1500));
        Assert.Equal(1500, engine.GetTrackPosition(3));
        // A seek past the end is accepted and stops at the duration.
        Assert.Equal(VoiceResult.Ok, engine.SeekTrack(3, int.MaxValue));
        Assert.Equal(2000, engine.GetTrackPosition(3));
        Assert.Equal(VoiceResult.Ok, engine.SetAllTracksVolume(40));
        // The refused 101 must leave the 40 set for all tracks in place.
        Assert.Equal(VoiceResult.InvalidArgument, engine.SetTrackPlayoutVolume(3, 101));
        Assert.Equal(40, engine.GetTrackPlayoutVolume(3));

        Assert.Equal(VoiceResult.InvalidArgument, engine.StartTrack(4, junk, 1));
        Assert.Equal(VoiceResult.InvalidArgument, engine.StartTrack(4, Path.Combine(folder, "missing.wav"), 1));
        // The file is good here, so the refusal is due to the last argument, 0.
        Assert.Equal(VoiceResult.InvalidArgument, engine.StartTrack(4, song, 0));
        // Three starts were refused, but only two errors are captured.
        Assert.Equal(2, log.Errors.Count);
        // Track 4 never started, so both queries give -1 where a real track gives 0 or more.
        Assert.Equal((-1, -1), (engine.GetTrackDuration(4), engine.GetTrackPosition(4)));
        Assert.Equal(VoiceResult.InvalidArgument, engine.EnableTrackPublish(4, true));
        Assert.Equal(VoiceResult.Ok, engine.StopTrack(3));
        // Stopping removes the track, so its id is refused the second time.
        Assert.Equal(VoiceResult.InvalidArgument, engine.StopTrack(3));
        Assert.Equal(VoiceResult.InvalidArgument, engine.SetVoiceType(3));
        Assert.Equal(VoiceResult.InvalidArgument, engine.SetKaraokeReverbType(-1));
    }

    /// <summary>Waits until the last 4096 samples of a kind hold a tone within a bin of a frequency and 3 dB of a level.</summary>
    private static void Hears(VoiceRig rig, FrameRecorder recorder, VoiceFrameKind kind, double hz, double dbfs, string what)
    {
        // The window slides with the newest samples, so one that still holds part of the silence
        // before the tone may fail on level and a later poll succeed. Tones of three seconds leave
        // room for many full windows of 85 ms.
        bool Clean(float[] recent) => recent.Length == 4096
            && System.Math.Abs(Tone.PeakHz(recent, Rate) - hz) <= BinHz && System.Math.Abs(Tone.Dbfs(recent) - dbfs) <= 3;
        rig.PollUntil(() => Clean(recorder.Recent(kind, 4096)), $"{what} at {hz} Hz within a bin and {dbfs} dBFS within 3 dB");
    }

    /// <summary>A sine of a frequency and a level in dB below full scale, for some seconds at the voice rate.</summary>
    internal static float[] Sine(double hz, double dbfs, double seconds)
    {
        // -6 dB gives an amplitude of about 0.50 and -12 dB about 0.25.
        var amplitude = System.Math.Pow(10, dbfs / 20);
        return [.. Enumerable.Range(0, (int)(Rate * seconds)).Select(i => (float)(amplitude * System.Math.Sin(2 * System.Math.PI * hz * i / Rate)))];
    }

    /// <summary>The Hann-windowed level at one frequency over the first 4096 samples, in dB.</summary>
    internal static double LevelDb(float[] mono, double hz)
    {
        // Correlates the samples with a cosine and a sine of the frequency, so the phase of the
        // tone does not matter. The sum is not scaled by the window's length, so only differences
        // between two levels mean anything.
        double re = 0, im = 0;
        for (var i = 0; i < 4096; i++)
        {
            // The window falls to 0 at both ends, which keeps a loud tone from spilling into the
            // level measured at a frequency further off.
            var w = mono[i] * (0.5 - 0.5 * System.Math.Cos(2 * System.Math.PI * i / 4095));
            re += w * System.Math.Cos(2 * System.Math.PI * hz * i / Rate);
            im += w * System.Math.Sin(2 * System.Math.PI * hz * i / Rate);
        }

        // The small term makes silence read as -120 dB and not as minus infinity.
        return 10 * System.Math.Log10((re * re) + (im * im) + 1e-12);
    }
}
