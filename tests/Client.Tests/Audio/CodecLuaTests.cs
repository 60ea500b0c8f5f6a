/*
 * Runs chunks of Lua against the exported encoders, recorders, WAV types and player, and checks
 * the values they return or leave in globals. The constructor starts a Lua manager with a minimal
 * main script and puts a quarter of a second of PCM in the global tone, which several chunks cut
 * up as a string. A test that waits for the callbacks of an encoder pipeline must keep calling
 * Step, which lets them run.
 */
using Client.Tests.Core;

namespace Client.Tests.Audio;

/// <summary>The coding exports driven from real Lua: callbacks arrive on the main thread, in order, as exact strings.</summary>
public sealed class CodecLuaTests : IDisposable
{
    private readonly LuaHostFixture m_lua = new();

    public CodecLuaTests()
    {
        m_lua.WriteScript("Lua.CodecMain", "function NewLuaObject(name, pars) return nil end");
        Assert.True(m_lua.Manager.Init("'Lua.CodecMain'"), string.Join("\n", m_lua.Logged));
        // 12000 mono samples of 16 bits, so #tone is 24000 in Lua.
        m_lua.Manager.Env!.SetGlobal("tone", Pcm.Tone(48000, [1000], 12000));
    }

    public void Dispose() => m_lua.Dispose();

    /// <summary>
    /// The mark is the expected seventh byte of each ADTS piece, which Lua's 1-based byte(7) reads;
    /// -1 turns that check off for MP3.
    /// </summary>
    [Theory]
    [InlineData("AudioEncoder(48000, 1, 70, 65536)", 0xFC)]
    [InlineData("MP3AudioEncoder(48000, 22050, 1, 70)", -1)]
    public void APipelineStartedFromLuaHandsItsPiecesToLuaOnTheMainThread(string create, int adtsMark)
    {
        // Each of the 25 pushes of 960 bytes must be accepted at once, with no retry as in
        // Codecs.Encode. A piece that came after the finish callback would set late.
        m_lua.Manager.Env!.DoString($$"""
            local encoder = {{create}}
            pieces, bytes, finished, late = 0, 0, false, false
            assert(encoder:Start(function(data, size)
                assert(#data == size, "a piece of " .. size .. " bytes came as " .. #data)
                assert(data:byte(1) == 0xFF)
                if {{adtsMark}} >= 0 then assert(data:byte(7) == {{adtsMark}}) end
                if finished then late = true end
                pieces, bytes = pieces + 1, bytes + size
            end, function() finished = true end))
            for i = 1, #tone, 960 do assert(encoder:EncodeBuffer(tone:sub(i, i + 959), 960)) end
            encoder:Stop()
            """);

        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The deadline keeps a lost finish callback from hanging the test; the assert after the
        // loop then shows the log.
        while (!m_lua.Manager.Env.GetGlobal<bool>("finished") && DateTime.UtcNow < deadline)
        {
            m_lua.Step();
            Thread.Sleep(5);
        }

        Assert.True(m_lua.Manager.Env.GetGlobal<bool>("finished"), string.Join("\n", m_lua.Logged));
        Assert.False(m_lua.Manager.Env.GetGlobal<bool>("late"));
        Assert.True(m_lua.Manager.Env.GetGlobal<long>("pieces") > 0);
        Assert.DoesNotContain(m_lua.Logged, l => l.Text.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void LuaAsksForTheMicrophoneAgainAfterAPauseAndHearsOfARefusal()
    {
        // Two starts after a refusal call their error callbacks. The pause puts the state back to
        // Unknown, so the third start waits for an answer and counts as recording; StopRecord ends
        // it, so the refusal that follows reaches no callback and errors stays at 2.
        var results = m_lua.Manager.Env!.DoString("""
            local mic = MicRecorder.Instance
            mic:OnGetMicrophonePermission(false)
            local errors = 0
            mic:StartRecord(nil, nil, function() errors = errors + 1 end)
            mic:StartRecord(function() end, function() end, function() errors = errors + 1 end)
            local refused = mic.microphonestate == MicrophoneState.Inactve
            mic:OnApplicationPause(true)
            local unknown = mic.microphonestate == MicrophoneState.Unknown
            mic:StartRecord(nil, nil, function() errors = errors + 1 end)
            local asking = mic.IsRecording
            mic:StopRecord()
            mic:OnGetMicrophonePermission(false)
            return errors, refused, unknown, asking, mic.IsRecording, mic.MicrophoneDelay, mic.PlaybackDelay
            """);

        Assert.Equal<object?>([2L, true, true, true, false, 0L, 0L], results);
    }

    [Fact]
    public void LuaBuildsAndReadsWavHeadersAndUsesTheMp3Handle()
    {
        // ByteRates is 44100 * 2 channels * 2 bytes = 176400. Setting HeaderSize to 12 is refused
        // with a log line, and it stays 36. The data chunk is 8 bytes of head plus 10 letters, 18
        // in all. An AudioEncoder whose last argument is 0 raises an error, which pcall turns into
        // false.
        var results = m_lua.Manager.Env!.DoString("""
            local header = WaveHeader(44100, 2, 16, 0)
            local bytes = WaveHeader.ToBytes(header)
            local parsed = WaveHeader.Parse(bytes)
            WaveHeader.HeaderSize = 12
            local chunk = WaveData.ToBytes(WaveData("abcdefghij"))

            local mp3 = MP3EncodeHandel(48000, 0, 1, 70)
            local _, size = mp3:EncodeFrameBuffer(tone, 4096)
            local badOk = pcall(function() return AudioEncoder(48000, 1, 70, 0) end)
            local _, lastSize = mp3:Stop()
            return #bytes, parsed.ByteRates, parsed.FileSymbol, WaveHeader.HeaderSize, #chunk, chunk:sub(1, 4), size >= 0, lastSize > 0, badOk
            """);
        Assert.Equal([36L, 176400L, "WAVE", 36L, 18L, "data", true, true, false], results);
        Assert.Contains(m_lua.Logged, l => l.Text.Contains("HeaderSize 12 refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Among the paths, one climbs out of the folder, one is absolute, and one holds a NUL: the
    /// doubled backslash leaves an escape that Lua turns into that byte.
    /// </summary>
    [Theory]
    [InlineData("../outside.wav")]
    [InlineData("/tmp/outside.wav")]
    [InlineData("in\\0side.wav")]
    [InlineData("")]
    public void LuaPathsOutsideTheWritableFolderStartNothing(string path)
    {
        // The path is the target of three recorders and one conversion, then the source of
        // another: five uses, hence five log lines.
        var results = m_lua.Manager.Env!.DoString($$"""
            local path = "{{path}}"
            WaveFileRecorder.Instance:StartRecord(path, 1)
            AACFileRecorder.Instance:StartRecord(path, 1)
            local mp3 = MP3FileRecorder.Instance:StartRecord(path, 1, 0)
            local transcoder = Mp3Encoder("mic.wav", path, 70)
            local reader = Mp3Encoder(path, "out.mp3", 70)
            return WaveFileRecorder.Instance._working, AACFileRecorder.Instance._working, MP3FileRecorder.Instance._working, mp3,
                transcoder.IsFailed, transcoder.IsDone, reader.IsFailed
            """);

        Assert.Equal([false, false, false, false, true, false, true], results);
        // This test writes no mic.wav, so IsFailed alone would not show why that conversion
        // stopped; the log lines name the path.
        Assert.Equal(5, m_lua.Logged.Count(l => l.Text.StartsWith("LUA: ", StringComparison.Ordinal) && l.Text.Contains("the path", StringComparison.Ordinal)));
        Assert.False(File.Exists("/tmp/outside.wav"));
        Assert.Empty(Directory.GetFiles(Engine.Core.AppPaths.WritableFolder, "*.mp3"));
    }

    [Fact]
    public void LuaFeedsANetworkPlayerThatStartsAtTheEarliestFrameItWaitedFor()
    {
        Engine.Audio.AudioRuntime.Output = new Engine.Audio.ManualOutput();
        var frames = Codecs.Encode(new AudioEncoder(48000, 1, 70, 65536), Pcm.Tone(48000, [1000], 1024 * 8), 4096);
        for (var i = 0; i < 3; i++)
        {
            m_lua.Manager.Env!.SetGlobal("frame" + i, frames[i + 3]);
        }

        // Frames arrive as 12, 11, 13: two do not start playback, the third does. The text with
        // index 9 is no ADTS frame and must not count, so the time starts at 11 * 1024 / 48000 =
        // 0.234667 s. It is read during the pause, and Stop sets it back to 0.
        var results = m_lua.Manager.Env!.DoString("""
            local player = AACUdpPlayer(Engine.Audio.AudioRuntime.CoreSystem, nil, 3)
            player:Play()
            player:ReciveBuffer(frame0, #frame0, 12)
            player:ReciveBuffer(frame1, #frame1, 11)
            local early = player.isPlaying
            player:ReciveBuffer("not a frame", 11, 9)
            player:ReciveBuffer(frame2, #frame2, 13)
            player:Pause(true)
            local playing, time, rate = player.isPlaying, player.Time, player.Frequency
            player:Stop()
            return early, playing, time, rate, player.isPlaying, player.Time
            """);

        Assert.Equal<object?>([false, true, Math.Round(11 * 1024 / 48000.0, 6), 48000L, false, 0.0], [results[0], results[1], Math.Round((double)results[2]!, 6), results[3], results[4], results[5]]);
    }

    [Fact]
    public void LuaEncodesAFrameWithTheAacHandleAndDecodesItBack()
    {
        // The encoder may return a size of 0 while it fills up, so just the filled outputs are
        // kept. Six blocks of 2048 bytes use 12288 of the tone's 24000.
        var results = m_lua.Manager.Env!.DoString("""
            local encoder = AACEncodeHandel(48000, 1, 70)
            encoder:Start()
            local bytes = encoder.SamplePerFrame * 2
            local frames = {}
            for i = 1, 6 do
                local out, size = encoder:EncodeFrameBuffer(tone:sub((i - 1) * bytes + 1, i * bytes), bytes, bytes)
                if size > 0 then table.insert(frames, out:sub(1, size)) end
            end
            encoder:Stop()
            local decoder = AACDecodeHandel()
            local decoded = 0
            for _, frame in ipairs(frames) do
                assert(AACDecodeHandel.CheckIsADTSFrame(frame, #frame))
                local _, size = decoder:DecodeFrameBuffer(frame, #frame)
                decoded = decoded + size
            end
            local rate, channels = decoder.SampleRate, decoder.Channel
            decoder:Stop()
            return #frames > 0, decoded, rate, channels, AACDecodeHandel.CheckIsADTSFrame("short", 5), encoder.IsWorking
            """);

        // The row takes the decoded count as it is; the next line sets its lower limit, three
        // frames of 1024 samples or 6144 bytes.
        Assert.Equal<object?>([true, (long)results[1]!, 48000L, 1L, false, false], results);
        Assert.True((long)results[1]! >= 2048 * 3);
    }
}
