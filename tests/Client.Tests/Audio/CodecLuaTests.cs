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
        m_lua.Manager.Env!.SetGlobal("tone", Pcm.Tone(48000, [1000], 12000));
    }

    public void Dispose() => m_lua.Dispose();

    [Theory]
    [InlineData("AudioEncoder(48000, 1, 70, 65536)", 0xFC)]
    [InlineData("MP3AudioEncoder(48000, 22050, 1, 70)", -1)]
    public void APipelineStartedFromLuaHandsItsPiecesToLuaOnTheMainThread(string create, int adtsMark)
    {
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
}
