/*
 * Runs a singing bot and a listening engine against one voice service inside the test, then checks
 * the sound the listener gets and the timing it is told.
 */
using System.Text.Json;
using DevServers;
using Engine.Audio;
using Engine.Voice;

namespace Client.Tests.Audio;

public sealed class SingerBotTests
{
    [Fact]
    public void TheBotSingsItsTuneInTheRoomAndTellsWhenItsSongStartedAndHowLongItIs()
    {
        using var service = new VoiceService("bot-key");
        using var bot = new SingerBot(service.EndPoint, "1400", "bot-key", "demo");
        using var listener = new VoiceEngine { ServiceEndPoint = service.EndPoint, CaptureInput = new ManualInput(), UsePlaybackDevice = false };
        var heard = new HeardFrames();
        var told = new List<string>();
        listener.SetAudioFrameCallback(heard);
        listener.Event += (type, sub, data) => told.Add(JsonDocument.Parse(data).RootElement.GetProperty("content").GetString()!);
        listener.Init("1400", "listener");
        listener.EnterRoom("demo", 1, listener.GenAuthBuffer(1400, "demo", "listener", "bot-key"));

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        // Two messages and a sample louder than 0.1 are both needed, since sound and custom data
        // arrive separately.
        while (told.Count < 2 || !heard.Recent(4800).Any(s => Math.Abs(s) > 0.1))
        {
            Assert.True(DateTime.UtcNow < deadline, $"the bot was not heard: {told.Count} custom data, singing {bot.IsSinging}");
            bot.Step();
            listener.Poll();
            Thread.Sleep(10);
        }

        // The last message reads as start|length in milliseconds, the start in Unix time. The
        // start may lie 25 s back, which covers the 20 s wait above and some set-up.
        var parts = told[^1].Split('|');
        Assert.Equal("30000", parts[1]);
        Assert.InRange(long.Parse(parts[0]), DateTimeOffset.UtcNow.AddSeconds(-25).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // The time carried by the last frame uses the same clock, so it falls between the song's
        // start and now.
        Assert.InRange((long)heard.LastUserTime, long.Parse(parts[0]), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }
}
