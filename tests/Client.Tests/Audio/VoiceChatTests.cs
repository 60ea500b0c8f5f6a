/*
 * Exercises the voice chat helper and room, mostly through Lua, against a voice service running
 * inside the test. Alice is the default engine, driven by Lua frames, and bob is a second engine
 * that the tests drive directly. Entering, leaving and all traffic complete over later frames, so
 * a test makes a request and then steps until the effect shows. Microphones are fed by hand, and a
 * singer's recording is read back from its WAV file.
 */
using System.Text.Json;
using Client.Tests.LuaApi;
using DevServers;
using Engine.Audio;
using Engine.Core;
using Engine.Voice;
using Protocol;

namespace Client.Tests.Audio;

public sealed class VoiceChatTests : IDisposable
{
    private const string Key = "demo-key-7f3a";

    /// <summary>
    /// Field initialisers run before the constructor, so the Lua world and the service exist when
    /// the engines are given the service's end point.
    /// </summary>
    private readonly LuaApiWorld m_lua = new();
    private readonly VoiceService m_service = new(Key);
    private readonly VoiceEngine m_bob;

    public VoiceChatTests()
    {
        // No device of the machine: microphones are what a test pushes, and what is heard goes to the frame callback only.
        VoiceEngine.Default.ServiceEndPoint = m_service.EndPoint;
        VoiceEngine.Default.CaptureInput = new ManualInput();
        VoiceEngine.Default.UsePlaybackDevice = false;
        // Bob is initialised here but enters no room. Tests that need him do that themselves and
        // choose his room type.
        m_bob = new VoiceEngine { ServiceEndPoint = m_service.EndPoint, CaptureInput = new ManualInput(), UsePlaybackDevice = false };
        m_bob.Init("1400", "bob");
    }

    public void Dispose()
    {
        // Both engines shut down while the service they talk to still exists. One test disposes
        // the service itself, so its Dispose has to bear a second call.
        VoiceEngine.Default.Uninit();
        m_bob.Dispose();
        m_lua.Dispose();
        m_service.Dispose();
    }

    /// <summary>
    /// A recording goes to this one path, so starting the accompaniment again replaces the file of
    /// the previous start.
    /// </summary>
    private static string WavPath => Path.Combine(AppPaths.WritableFolder, "Temp", "Mic.wav");

    /// <summary>
    /// Evaluated anew at each enumeration, which lets a wait condition see lines logged since it
    /// last looked.
    /// </summary>
    private IEnumerable<string> Lines => m_lua.World.Log.Lines.Select(l => l.Text);

    [Fact]
    public void LuaEntersARoomHearsWhoComesAndGoesOnTheMainThreadFollowsTheSingerAndLeaves()
    {
        // Two dollar signs make the doubled braces the interpolation, so single braces stay free
        // for Lua tables. EnterRoom returns before the room is entered, hence the False.
        m_lua.Expect($$"""
            mainThread = coroutine.running()
            assert(VoiceChatHelper.Init("1400", "{{Key}}", "alice"))
            room = VoiceChatRoom.EnterRoom("demo", 2)
            room:SetEndpointsUpdateInfoCallback(function(id, who) got[#got + 1] = id .. " " .. who end)
            return room.IsRoomEntered
            """, "False");
        m_lua.StepUntil(() => m_lua.Run("return room.IsRoomEntered") == "True");
        // Alice's own arrival is awaited before bob enters. Otherwise the order of the entries
        // checked below would depend on timing.
        m_lua.StepUntil(() => m_lua.Got.Count == 1);

        m_bob.EnterRoom("demo", 1, m_bob.GenAuthBuffer(1400, "demo", "bob", Key));
        m_lua.StepUntil(() => m_lua.Got.Count == 2);
        Assert.Equal(["alice", "bob"], m_service.Members("1400", "demo"));
        // The singer tells its timing again and again, as a singing room does; one datagram may be lost on a busy machine.
        m_lua.StepUntil(() => m_bob.SendCustomData("1700000000000|30500"u8.ToArray(), 1) == VoiceResult.Ok
            && m_lua.Run("return room:GetSingerAccompanyLength('bob')") == "30.5");

        m_bob.ExitRoom();
        m_lua.StepUntil(() => m_lua.Got.Count == 3);
        // The first number tells the change: 1 for someone who came, 2 for someone who left.
        Assert.Equal(["1 alice", "1 bob", "2 bob"], m_lua.Got);

        // Leaving is a request too: the room still counts as entered right after the call.
        m_lua.Expect("VoiceChatRoom.LeaveRoom() return room.IsRoomEntered", "True");
        m_lua.StepUntil(() => m_lua.Run("return room.IsRoomEntered") == "False");
        Assert.Equal(["join room success", "exit room success"], Lines.Where(l => l.Contains(" room ")));
        // The exit completes once the leave is sent; the service drops the member when it reads it.
        m_lua.StepUntil(() => !m_service.Members("1400", "demo").Any());
        Assert.Empty(m_lua.Errors);
    }

    /// <summary>
    /// In the first row the service turns the room down. In the other two there is no auth text to
    /// send, so the join fails with the same code but another explanation.
    /// </summary>
    [Theory]
    [InlineData("1400", "wrong-key", "alice", "join room failed, err:3, errInfo:the voice service refused the room")]
    [InlineData("1400", "", "alice", "join room failed, err:3, errInfo:no auth text")]
    [InlineData("14x0", Key, "alice", "join room failed, err:3, errInfo:no auth text")]
    public void ARefusedEnterLogsTheFailedJoinLineOnceAndNeverTheKeyOrTheText(string appId, string key, string user, string line)
    {
        m_lua.Expect($$"""
            VoiceChatHelper.Init("{{appId}}", "{{key}}", "{{user}}")
            room = VoiceChatRoom.EnterRoom("demo")
            return room.IsRoomEntered
            """, "False");
        m_lua.StepUntil(() => Lines.Any(l => l.StartsWith("join room failed", StringComparison.Ordinal)));
        // A few more frames give a second failure line the time to appear, which the comparison
        // below would then catch.
        m_lua.Step(3);

        // Lines are cut to the expected length, so text following the explanation does not matter,
        // while the number of lines does.
        Assert.Equal([line], Lines.Where(l => l.Contains("join room")).Select(l => l[..System.Math.Min(l.Length, line.Length)]));
        // An auth text begins with 1:1400: for this application, so that prefix stands for the
        // whole text.
        Assert.DoesNotContain(Lines, l => (key.Length > 0 && l.Contains(key, StringComparison.Ordinal)) || l.Contains("1:1400:", StringComparison.Ordinal));
        Assert.Empty(m_service.Members("1400", "demo"));
        Assert.Equal("False", m_lua.Run("return room.IsRoomEntered"));
    }

    [Fact]
    public void TheHelperInitialisesOnceForATripleRebindsForAnotherAndRetriesAFailure()
    {
        // Before Init there are no credentials to build the text from. C# sees the exception, and
        // the Lua call comes back as an error text.
        Assert.Throws<ArgumentNullException>(() => VoiceChatHelper.Instance.GetAuthBuffer("demo"));
        m_lua.Expect("return VoiceChatHelper.Instance:GetAuthBuffer('demo')", "error: ");
        Assert.Same(VoiceChatHelper.Instance, VoiceChatHelper.Instance);
        Assert.Same(SceneObject.Find("VoiceChatPollHelper"), VoiceChatHelper.Instance.SceneObject);

        Assert.False(VoiceChatHelper.Init("no-number", Key, "alice"));
        // The same bad values are tried again to show that a failure is not remembered as an
        // initialisation already done.
        Assert.False(VoiceChatHelper.Init("no-number", Key, "alice"));
        Assert.False(VoiceEngine.Default.IsInitialized);

        Assert.True(VoiceChatHelper.Init("1400", Key, "alice"));
        var room = VoiceChatRoom.EnterRoom("demo");
        m_lua.StepUntil(() => room.IsRoomEntered);
        // Repeating the same three values while in the room must not initialise afresh, which
        // would drop alice from it.
        Assert.True(VoiceChatHelper.Init("1400", Key, "alice"));
        m_lua.Step(3);
        Assert.Equal(["alice"], m_service.Members("1400", "demo"));

        Assert.True(VoiceChatHelper.Init("1400", Key, "carol"));
        Assert.Equal("carol", VoiceEngine.Default.UserId);
        // Another user rebinds the engine, and that takes alice out of the room.
        m_lua.StepUntil(() => m_service.Members("1400", "demo").Count == 0);

        VoiceChatHelper.Release();
        // Release forgets the three values, so the same ones initialise the engine again.
        Assert.True(VoiceChatHelper.Init("1400", Key, "carol"));
        Assert.True(VoiceEngine.Default.IsInitialized);
        Assert.StartsWith("1:1400:", VoiceChatHelper.Instance.GetAuthBuffer("demo"));
    }

    [Fact]
    public void AFailedRoomLeftSubscribedDoesNotTakeALaterRoomsSuccess()
    {
        VoiceChatHelper.Init("1400", "wrong-key", "alice");
        // This room is neither left nor disposed, so it still receives the engine's events when
        // the next one enters.
        var refused = VoiceChatRoom.EnterRoom("demo");
        m_lua.StepUntil(() => Lines.Any(l => l.StartsWith("join room failed", StringComparison.Ordinal)));

        VoiceChatHelper.Init("1400", Key, "alice");
        var entered = VoiceChatRoom.EnterRoom("demo");
        m_lua.StepUntil(() => entered.IsRoomEntered);
        Assert.False(refused.IsRoomEntered);
        // One success line shows that just one of the two rooms took the event as its own.
        Assert.Single(Lines, l => l == "join room success");
    }

    /// <summary>
    /// A valid content is a start and a length in milliseconds, parted by a bar; further parts are
    /// ignored, so 5|7|9 gives 5 and 0.007 s. The other rows lack a length, have a start that is no
    /// unsigned number, a content that is no such text, a root that is no object, or JSON that
    /// breaks off. They leave both values at zero without throwing.
    /// </summary>
    [Theory]
    [InlineData("""{"content":"1700000000123|30000","sender_id":"bob"}""", 1700000000123UL, 30.0f)]
    [InlineData("""{"content":"5|7|9"}""", 5UL, 0.007f)]
    [InlineData("""{"content":"1700000000123"}""", 0UL, 0f)]
    [InlineData("""{"content":"x|30000"}""", 0UL, 0f)]
    [InlineData("""{"content":"-5|30000"}""", 0UL, 0f)]
    [InlineData("""{"content":42}""", 0UL, 0f)]
    [InlineData("""{"content":""}""", 0UL, 0f)]
    [InlineData("""[1, 2]""", 0UL, 0f)]
    [InlineData("""{"content":""", 0UL, 0f)]
    public void OnlyCustomDataOfAStartAndALengthSetsTheSingersTiming(string data, ulong start, float length)
    {
        VoiceChatHelper.Init("1400", Key, "alice");
        var room = VoiceChatRoom.EnterRoom("demo");
        room.OnEventCallBack(VoiceEngine.CustomDataEvent, 0, data);
        // Well-formed content under another event type must not overwrite the timing just set.
        room.OnEventCallBack(VoiceEngine.CustomDataEvent + 1, 0, """{"content":"9|9"}""");

        Assert.Equal((start, length), (room.StartTime, room.GetSingerAccompanyLength("bob")));
        room.Dispose();
    }

    [Fact]
    public void TheOwnPositionGoesToTheContextAsZxy()
    {
        var holder = new SceneObject("Listener");
        holder.Transform.Position = new Engine.Math.Vector3(1, 2, 3);
        var room = new VoiceChatRoom("demo");

        room.UpdateSelfPosition(holder);

        // Each row is ordered z, x, y, so the position (1, 2, 3) becomes 3, 1, 2. The holder is
        // not rotated, and the other rows are the unit vectors of its z, x and y axes in that same
        // order.
        Assert.Equal([[3f, 1, 2], [1f, 0, 0], [0f, 1, 0], [0f, 0, 1]], VoiceEngine.Default.SelfPosition);
        room.Dispose();
    }

    [Fact]
    public void ASingerInLuaSendsTheAccompanimentNeverTheOriginalRecordsWhatItSendsAndTellsItsTiming()
    {
        var folder = Directory.CreateTempSubdirectory("karaoke").FullName;
        // The two files differ in pitch so that a spectrum tells which one is being heard.
        var accompaniment = HeardFrames.ToneFile(folder, "acc.wav", 440, 20);
        var original = HeardFrames.ToneFile(folder, "orig.wav", 880, 20);
        var heard = new HeardFrames();
        m_bob.SetAudioFrameCallback(heard);
        var bobSeen = new List<string>();
        m_bob.Event += (type, sub, data) => bobSeen.Add(data);
        m_bob.EnterRoom("demo", 3, m_bob.GenAuthBuffer(1400, "demo", "bob", Key));
        var mic = (ManualInput)VoiceEngine.Default.CaptureInput!;

        // The voice goes on as long as the test needs it, however slowly the machine runs it.
        bool Sing()
        {
            // Tops the microphone up by a second whenever less than half a second is queued. A
            // second holds 220 whole cycles, so the pieces join without a click. The method
            // returns true so that it can lead a wait condition.
            if (mic.Available < 24000)
            {
                mic.Push(Voice(220, 1));
            }

            return true;
        }

        SingerEnters(3);
        m_lua.StepUntil(() => m_service.Members("1400", "demo").Count == 2);
        // The same room object that Lua holds, taken out so that C# can read its state directly.
        var room = (VoiceChatRoom)m_lua.Env.DoString("return room")[0]!;
        // Paths stand in Lua's long brackets, where a backslash is not an escape. SwitchOriginal
        // changes what the singer hears, while bob must go on getting the accompaniment.
        m_lua.Expect($$"""
            room.MicEnabled = true
            room:StartAnalyzeSpectrum(64)
            room:StartAccompany([[{{accompaniment}}]], [[{{original}}]], 0)
            room:SwitchOriginal(true)
            return room.MicEnabled, room.AccompanyVolume
            """, "True,100");
        // None of the tones in this test lies at 330 Hz, so the level there serves as the floor
        // that 440 Hz and the sung 220 Hz must exceed by 20 dB. A window that is not yet full does
        // not count.
        bool Accompanied(float[] recent) => recent.Length == 4096
            && HeardFrames.LevelDb(recent, 440) - HeardFrames.LevelDb(recent, 330) > 20
            && HeardFrames.LevelDb(recent, 220) - HeardFrames.LevelDb(recent, 330) > 20;
        m_lua.StepUntil(() => Sing() && Accompanied(heard.Recent(4096)));
        var listened = heard.Recent(4096);
        Assert.True(HeardFrames.LevelDb(listened, 440) - HeardFrames.LevelDb(listened, 880) > 20, "bob hears the original");

        // The singer hears the original instead: its 880 Hz in the third band of 375 Hz, well (in the meter's decibels) over the second, where the accompaniment's 440 Hz is not.
        m_lua.StepUntil(() => Sing() && m_lua.Run("local s = room:GetSpectrum() return s ~= nil and s[2] - s[1] > 12") == "True");

        // Lua asks for the length in every frame of 20 ms for 3 s of the engine's time: the timing goes out at most twice a second.
        m_lua.StepUntil(() => Sing() && room.StartTime != 0);
        string Content(string data) => JsonDocument.Parse(data).RootElement.GetProperty("content").GetString()!;
        // The two marker messages fence off what is sent during the 150 frames, so timing told
        // before or after them is not counted.
        VoiceEngine.Default.SendCustomData("from"u8.ToArray(), 1);
        for (var frame = 0; frame < 150; frame++)
        {
            Sing();
            m_lua.Step();
            m_lua.Run("room:GetAccompanyLength()");
        }

        VoiceEngine.Default.SendCustomData("to"u8.ToArray(), 1);
        // The voice goes on during this wait, and bob's engine is polled by hand so that his
        // events are raised.
        m_lua.StepUntil(() =>
        {
            Sing();
            m_bob.Poll();
            return bobSeen.Exists(d => Content(d) == "to");
        });
        var told = bobSeen.Select(Content).SkipWhile(c => c != "from").Skip(1).TakeWhile(c => c != "to").ToList();
        // 150 frames of 20 ms are 3 s, and one message each half second makes six, or five when
        // the first falls later.
        Assert.InRange(told.Count, 5, 6);
        // The start stays the same from message to message, and the length is that of the 20 s
        // file.
        Assert.All(told, t => Assert.Equal(room.StartTime + "|20000", t));
        m_lua.Expect("return room:GetAccompanyLength()", "20");
        var start = m_lua.Run("return tostring(room:GetAccompanyPlayedTime() > 0)");
        Assert.Equal("true", start);
        var keys = string.Empty;
        // A read takes the notes that are waiting, so each pass looks at a fresh batch. The bound
        // of 3000 steps ends the loop when the note does not come.
        for (var step = 0; step < 3000 && !keys.Split(',').Contains("57"); step++)
        {
            Sing();
            m_lua.Step();
            // The keys are a .NET list, indexed from 0, and are copied to a Lua table because
            // table.concat needs one.
            keys = m_lua.Run("local keys, seen = room:GetPitchKeys(), {} for i = 0, keys.Count - 1 do seen[#seen + 1] = keys[i] end return table.concat(seen, ',')");
        }

        // Note numbers are those of MIDI, where 69 is 440 Hz. An octave lower, 220 Hz is 69 - 12 =
        // 57.
        Assert.True(keys.Split(',').Contains("57"), "the sung 220 Hz is not note 57 among " + keys + ", the note now " + m_lua.Run("return room.CurPitchNote"));

        // Without an accompaniment the volume reads -1.
        m_lua.Expect("room:StopAccompany() return room.AccompanyVolume", "-1");
        var wav = File.ReadAllBytes(WavPath);
        // Bytes 8 to 36 hold the format and no sizes, so they can be compared whole. The size
        // fields at 4 and 40 depend on the length and are checked apart.
        Assert.Equal(WaveHeader.ToBytes(new WaveHeader(48000, 1, 16, 0))[8..], wav[8..36]);
        Assert.Equal("data"u8.ToArray(), wav[36..40]);
        Assert.Equal(wav.Length - 44, BitConverter.ToInt32(wav, 40));
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        // A frame is 960 samples of two bytes, 20 ms at 48 kHz, so the recording holds whole
        // frames only.
        Assert.Equal(0, (wav.Length - 44) % 1920);
        Assert.Empty(m_lua.Errors);
    }

    [Fact]
    public void ALuaListenerSeesTheHeardSpectrumAndFollowsTheSingersProgress()
    {
        var folder = Directory.CreateTempSubdirectory("karaoke").FullName;
        m_bob.EnterRoom("demo", 2, m_bob.GenAuthBuffer(1400, "demo", "bob", Key));
        // Before an analysis is started the spectrum is nil, which comes back as an empty text.
        m_lua.Expect($$"""
            assert(VoiceChatHelper.Init("1400", "{{Key}}", "alice"))
            room = VoiceChatRoom.EnterRoom("demo")
            local before = room:GetSpectrum()
            room:StartAnalyzeSpectrum(32)
            return before
            """, string.Empty);
        m_lua.StepUntil(() => m_service.Members("1400", "demo").Count == 2);
        // Taken just before the track starts, so that the time since then is an upper limit for
        // what the listener may report.
        var started = (ulong)DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.Equal(VoiceResult.Ok, m_bob.StartTrack(0, HeardFrames.ToneFile(folder, "acc.wav", 440, 30), 1));
        m_bob.EnableTrackPublish(0, true);
        // Bob repeats the timing until Lua shows progress, since a message may get lost. The send
        // comes first in the condition, and Lua is asked only when it succeeded.
        m_lua.StepUntil(() => m_bob.SendCustomData(System.Text.Encoding.UTF8.GetBytes(started + "|30000"), 1) == VoiceResult.Ok
            && m_lua.Run("return room:GetSingerAccompanyPlayedTime('bob') > 0.2") == "True");

        // With 32 bands over 24 kHz each covers 750 Hz, so the 440 Hz tone is loudest in band 0.
        // Bands count from 0, and the last one holds 0.
        m_lua.Expect("""
            local bands = room:GetSpectrum()
            local loudest = 0
            for i = 1, 30 do if bands[i] > bands[loudest] then loudest = i end end
            return bands.Length, loudest, bands[31], room:GetSingerAccompanyLength('bob')
            """, "32,0,0,30");
        var played = float.Parse(m_lua.Run("return room:GetSingerAccompanyPlayedTime('bob')"), System.Globalization.CultureInfo.InvariantCulture);
        var truth = (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - (long)started) / 1000f;
        // The listener hears the song late, so its time may trail the clock but not run ahead of
        // it.
        Assert.InRange(played, 0.2f, truth);
        // A refused band count warns and leaves the singer's timing as it was.
        m_lua.Expect("room:StartAnalyzeSpectrum(0) return room:GetSingerAccompanyLength('bob')", "30");
        Assert.Contains(m_lua.Warnings, w => w.Contains("a spectrum of 0 bands", StringComparison.Ordinal));
        // An accepted start clears the singer's timing, and bob no longer sends it, so the length
        // is back at 0.
        m_lua.Expect("room:StartAnalyzeSpectrum(4) local s = room:GetSpectrum() return s.Length, s[3], room:GetSingerAccompanyLength('bob')", "4,0,0");
        // Stopping keeps the last spectrum readable instead of returning to nil.
        m_lua.Expect("room:StopAnalyzeSpectrum() return room:GetSpectrum().Length", "4");
    }

    /// <summary>
    /// A listener in an engine of its own hears the singer of this one: what it says of the singer's progress trails
    /// what the singer says of it by the frames in flight and in its jitter buffer, 0 to 140 ms (the six frames the
    /// buffer holds before it skips, and one on its way), in the middle of each of three seconds' samples. A busy
    /// machine's stalled thread, which the buffer makes up for within a few frames, does not count; a lasting offset,
    /// such as the time of a pause, does. The singer's time is read just before and just after the listener's, and a
    /// sample in which the test's own thread stalled between the two reads is left out.
    /// </summary>
    [Fact]
    public void AListenerInAnotherEngineFollowsTheSingersPlayedTime()
    {
        var song = HeardFrames.ToneFile(Directory.CreateTempSubdirectory("karaoke").FullName, "acc.wav", 440, 20);
        SingerEnters(3);
        // Kept before the second host is made, because from then on VoiceEngine.Default yields
        // that host's engine in this flow. That is also why the end point and devices are set
        // again below.
        var singer = VoiceEngine.Default;
        using var other = new HeadlessHost();
        VoiceEngine.Default.ServiceEndPoint = m_service.EndPoint;
        VoiceEngine.Default.CaptureInput = new ManualInput();
        VoiceEngine.Default.UsePlaybackDevice = false;
        Assert.True(VoiceChatHelper.Init("1400", Key, "carol"));
        var listener = VoiceChatRoom.EnterRoom("demo");
        listener.StartAnalyzeSpectrum(32);

        // Each engine's frame runs in its own flow: the listener's polls its room, then the singer's runs Lua.
        string Frame(string chunk)
        {
            other.Step(0.02);
            m_lua.Step();
            return m_lua.Run(chunk);
        }

        // Both sides have to be in the room before the song starts. The chunk returns 0 only to
        // give the condition a value to compare.
        m_lua.StepUntil(() => Frame("return 0") == "0" && listener.IsRoomEntered && m_service.Members("1400", "demo").Count == 2);
        Frame($"room:StartAccompany([[{song}]], [[{song}]], 0)");
        // Asking for the length in each frame is what makes the singer send its timing. The chunk
        // returns nothing, hence the empty text.
        m_lua.StepUntil(() => Frame("room:GetAccompanyLength()") == string.Empty && listener.GetSingerAccompanyPlayedTime("alice") > 0);

        // A pause holds the song where it is, for the singer and in the times of the frames the listener reckons from.
        singer.Pause();
        // If the pause were counted as played time on one side only, the two would stay about 300
        // ms apart, well outside the 140 ms allowed.
        var pause = System.Diagnostics.Stopwatch.StartNew();
        while (pause.Elapsed < TimeSpan.FromMilliseconds(300))
        {
            Frame("return 0");
            Thread.Sleep(5);
        }

        singer.Resume();
        var room = (VoiceChatRoom)m_lua.Env.DoString("return room")[0]!;
        var lags = new List<(TimeSpan At, double Ms)>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            Frame("return 0");
            var before = room.GetAccompanyPlayedTime();
            var heard = listener.GetSingerAccompanyPlayedTime("alice");
            var after = room.GetAccompanyPlayedTime();
            // The song moves on between the two reads of the singer. More than 20 ms of movement
            // means the thread was held up, and the sample would say nothing about the lag.
            if (after - before <= 0.02f)
            {
                // Positive when the listener is behind: 5.10 s for the singer and 5.02 s for the
                // listener give 80 ms.
                lags.Add((clock.Elapsed, (before - heard) * 1000));
            }

            Thread.Sleep(5);
        }

        // A last sample may be stamped just past 3 s, and its group is dropped because it could
        // hold only that one value.
        foreach (var second in lags.GroupBy(l => (int)l.At.TotalSeconds).Where(g => g.Key < 3))
        {
            var sorted = second.Select(l => l.Ms).Order().ToArray();
            Assert.True(sorted[sorted.Length / 2] is >= 0 and <= 140, $"in second {second.Key} the listener trails the singer by {string.Join(", ", second.Select(l => l.Ms.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)))} ms");
        }
    }

    [Fact]
    public void ASingerMeasuresAnEchoKeepsTheFirst128NotesAndFinishesItsRecordingWhenItLeaves()
    {
        var folder = Directory.CreateTempSubdirectory("karaoke").FullName;
        // A tone of 0 Hz is silence, so what is sent and recorded carries the microphone alone.
        var silence = HeardFrames.ToneFile(folder, "silence.wav", 0, 30);
        var mic = (ManualInput)VoiceEngine.Default.CaptureInput!;
        SingerEnters(1);
        m_lua.Expect($$"""
            room.MicEnabled = true
            room:StartAccompany([[{{silence}}]], [[{{silence}}]], 0)
            delay = room:StartAnalyzeMicDelay(5, 0.05)
            """, string.Empty);

        // A click and its echo 210 ms later, then enough silence that both went out in what was sent.
        var click = Enumerable.Range(0, 480).Select(i => (float)(0.8 * Math.Sin(2 * Math.PI * 1000 * i / 48000))).ToArray();
        // The first click is 480 samples. Zeros fill up to sample 10080, which is 210 ms at 48
        // kHz, and there the click returns at half strength.
        float[] echo = [.. click, .. new float[(48000 * 210 / 1000) - 480], .. click.Select(s => s * 0.5f), .. new float[48000 / 2]];
        // The file must exist before its length is read, as FileInfo.Length throws for a missing
        // one.
        m_lua.StepUntil(() => File.Exists(WavPath));
        mic.Push(echo);
        // What is there already, plus the pushed samples at two bytes each, plus ten frames to
        // spare. Beyond this length the whole click and echo have been through the sender.
        var enough = new FileInfo(WavPath).Length + (echo.Length * 2) + (10 * 1920);
        m_lua.StepUntil(() => new FileInfo(WavPath).Length > enough);
        Assert.InRange(int.Parse(m_lua.Run("return delay:GetDelay()")), 205, 215);

        mic.Push(Voice(220, 3));
        var room = (VoiceChatRoom)m_lua.Env.DoString("return room")[0]!;
        // The waiting notes stop at 128 although three seconds of voice were pushed.
        m_lua.StepUntil(() => room.WaitingNotes == 128);
        // Pausing keeps new notes from coming in between the two reads below.
        VoiceEngine.Default.Pause();
        // The 128 notes come back as 16 keys, one for each eight notes, and the read empties the
        // queue. The next read may still find one key from a frame that was under way.
        m_lua.Expect("local keys = room:GetPitchKeys() local all = true for i = 0, keys.Count - 1 do all = all and keys[i] == 57 end return keys.Count, all", "16,True");
        Assert.InRange(int.Parse(m_lua.Run("return room:GetPitchKeys().Count")), 0, 1);
        VoiceEngine.Default.Resume();

        m_lua.Expect("VoiceChatRoom.LeaveRoom()", string.Empty);
        m_lua.StepUntil(() => Lines.Contains("exit room success"));
        var wav = File.ReadAllBytes(WavPath);
        // The sizes in the header agree with the file only once the recording is finished, so this
        // shows that leaving the room finished it.
        Assert.Equal((wav.Length - 8, wav.Length - 44), (BitConverter.ToInt32(wav, 4), BitConverter.ToInt32(wav, 40)));
        Assert.True(wav.Length > 44 + (echo.Length * 2));
        Assert.Empty(m_lua.Errors);
    }

    /// <summary>A frame whose handler the voice thread began before the stop and ran after it leaves the finished recording as it was.</summary>
    [Fact]
    public void AFrameHandledAfterTheStopLeavesTheFinishedRecordingAlone()
    {
        var song = HeardFrames.ToneFile(Directory.CreateTempSubdirectory("karaoke").FullName, "acc.wav", 440, 20);
        SingerEnters(1);
        m_lua.Expect($"room:StartAccompany([[{song}]], [[{song}]], 0)", string.Empty);
        // Five frames of 1920 bytes after the 44-byte header show that recording is under way.
        m_lua.StepUntil(() => File.Exists(WavPath) && new FileInfo(WavPath).Length > 44 + (5 * 1920));
        // Taken before the stop, so that the test still holds the handler to call by hand
        // afterwards.
        var late = VoiceEngine.Default.FrameCallback!;

        m_lua.Expect("room:StopAccompany()", string.Empty);
        var finished = File.ReadAllBytes(WavPath);
        var frame = new VoiceAudioFrame(960);
        // The samples are zeros, but writing them would still lengthen the file and change its
        // sizes, which the byte comparison would show.
        frame.Fill(new float[960], 1);
        late.OnProcessedFrame(frame);

        Assert.Equal(finished, File.ReadAllBytes(WavPath));
        Assert.Equal(finished.Length - 44, BitConverter.ToInt32(finished, 40));
    }

    [Fact]
    public void ASingerSeeksRestartsAndOnALostServiceFinishesItsRecordingAndLogsTheDisconnection()
    {
        var folder = Directory.CreateTempSubdirectory("karaoke").FullName;
        var song = HeardFrames.ToneFile(folder, "acc.wav", 440, 20);
        SingerEnters(1);
        // The played time jumps with the seek at once, before a further frame runs. The limit of
        // 11 allows for the time between the two calls.
        m_lua.Expect($$"""
            room.MicEnabled = true
            room:StartAccompany([[{{song}}]], [[{{song}}]], 0)
            room:SetAccompanyPlayeTime(10)
            return room:GetAccompanyPlayedTime() >= 10, room:GetAccompanyPlayedTime() < 11
            """, "True,True");
        m_lua.StepUntil(() => File.Exists(WavPath) && new FileInfo(WavPath).Length > 44 + (10 * 1920));

        // A second start finishes the first recording and begins a new one, which the lost service then finishes.
        m_lua.Expect($$"""room:StartAccompany([[{{song}}]], [[{{song}}]], 0) return room:GetAccompanyPlayedTime() < 1""", "True");
        m_lua.StepUntil(() => new FileInfo(WavPath).Length > 44 + (10 * 1920));
        // Nobody leaves the room or stops the song here, so only the lost connection can finish
        // the recording.
        m_service.Dispose();
        m_lua.StepUntil(() => Lines.Contains("room disconnected"));

        var wav = File.ReadAllBytes(WavPath);
        Assert.Equal((wav.Length - 8, wav.Length - 44), (BitConverter.ToInt32(wav, 4), BitConverter.ToInt32(wav, 40)));
        Assert.Equal("False", m_lua.Run("return room.IsRoomEntered"));
        Assert.Empty(m_lua.Errors);
    }

    [Fact]
    public void LuaSetsTheRoomsSwitchesVolumesAndEffectsAndBadValuesAreRefusedWithAWarning()
    {
        // The room is constructed directly and not entered: its switches, volumes and effects work
        // without a connection.
        m_lua.Expect("""
            room = VoiceChatRoom("demo")
            room.MicEnabled = true
            room.SpeakerEnabled = false
            room.MicVolume = 150
            room.SpeakerVolume = 80
            room:SetVoiceType(1)
            room:SetReverbType(2)
            room:EnableLoopBack(true)
            return room.MicEnabled, room.SpeakerEnabled, room.MicVolume, room.SpeakerVolume, room.CurPitchNote, room:IsAccompanyPlayEnd()
            """, "True,False,150,80,0,False");
        Assert.Equal((1, 2, true), (VoiceEngine.Default.VoiceType, VoiceEngine.Default.ReverbType, VoiceEngine.Default.LoopBack));

        // Each value here lies outside what its setter accepts, and 0/0 is NaN in Lua. The results
        // show that the earlier 150 and 80 stay and that the unplayable song leaves the time at 0.
        m_lua.Expect("""
            room.MicVolume = 300
            room.SpeakerVolume = -1
            room.AccompanyVolume = 101
            room:SetVoiceType(9)
            room:SetReverbType(-1)
            room:SetAccompanyPlayeTime(0/0)
            room:StartAccompany("/no/such/song.wav", "/no/such/original.wav", 0)
            return room.MicVolume, room.SpeakerVolume, room:GetAccompanyPlayedTime(), room:GetPitchKeys().Count
            """, "150,80,0,0");
        Assert.Equal((1, 2), (VoiceEngine.Default.VoiceType, VoiceEngine.Default.ReverbType));
        foreach (var refused in new[] { "microphone volume 300", "speaker volume -1", "accompaniment volume 101", "voice type 9", "reverb type -1", "cannot seek the accompaniment to NaN" })
        {
            Assert.Contains(m_lua.Warnings, w => w.Contains(refused, StringComparison.Ordinal));
        }

        // A song that cannot be opened is logged as an error, whereas a refused value is only a
        // warning.
        Assert.Contains(m_lua.Errors, e => e.Contains("/no/such/song.wav", StringComparison.Ordinal));
        // Calling this method from Lua ends in an error, although C# can call it, as a later test
        // does.
        Assert.Equal("error: ", m_lua.Run("return VoiceChatRoom.GetTrueValue(1, 2)")[..7]);
        m_lua.Run("room:StopAccompany() room:Dispose()");
    }

    /// <summary>
    /// Samples are little-endian and divided by the largest positive value, so the lowest one falls
    /// just below -1. In the two-channel row 0x7FFF is taken and the second channel's 0x8000 is
    /// ignored. In the last row 0x3FFFFFFF over 0x7FFFFFFF is very nearly 0.5.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, 0x80 }, 1u, 16u, -32768f / 32767)]
    [InlineData(new byte[] { 0xFF, 0x7F }, 1u, 16u, 1f)]
    [InlineData(new byte[] { 0xFF, 0x7F, 0x00, 0x80 }, 2u, 16u, 1f)]
    [InlineData(new byte[] { 0x00, 0x00, 0x00, 0x80 }, 1u, 32u, -2147483648f / 2147483647)]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0x3F }, 1u, 32u, 0.5f)]
    public void FramesConvertTheirFirstChannelToFloats(byte[] frame, uint channels, uint bits, float first)
    {
        var into = new float[4];
        Assert.Equal(1, VoiceChatRoom.ConvertFrame(frame, (uint)frame.Length, channels, bits, into));
        Assert.Equal(first, into[0], 6);
        // Zero channels convert nothing, and neither does a frame given as 1000 bytes of 64 bits;
        // both return 0 instead of throwing.
        Assert.Equal(0, VoiceChatRoom.ConvertFrame(frame, (uint)frame.Length, 0, bits, into));
        Assert.Equal(0, VoiceChatRoom.ConvertFrame(frame, 1000, channels, 64, into));
        // A raw value above the maximum is a negative one in two's complement: 0xFFFE is 65534,
        // and 65534 - 65536 = -2.
        Assert.Equal(-2L, VoiceChatRoom.GetTrueValue(0xFFFE, 32767));
    }

    /// <summary>Alice enters the room "demo" from Lua as its singer, and is in it.</summary>
    private void SingerEnters(int roomType)
    {
        // The room is a Lua global, so later chunks of the same test can go on using it.
        m_lua.Expect($$"""
            assert(VoiceChatHelper.Init("1400", "{{Key}}", "alice"))
            room = VoiceChatRoom.EnterRoom("demo", {{roomType}}, true)
            return room.IsRoomEntered
            """, "False");
        m_lua.StepUntil(() => m_lua.Run("return room.IsRoomEntered") == "True");
    }

    /// <summary>A sung tone with its first harmonics, at a quarter of full scale.</summary>
    private static float[] Voice(double hz, double seconds) =>
        [.. Enumerable.Range(0, (int)(48000 * seconds)).Select(i => (float)(0.25 * (Math.Sin(2 * Math.PI * hz * i / 48000) + (0.3 * Math.Sin(4 * Math.PI * hz * i / 48000)))))];
}
