/*
 * Runs the demo client in a headless host against a voice service and a singer bot started in the
 * same process. The test steps bot and host in turn on its own thread and after each round reads
 * the demo's label text and tallest bar out of the Lua state. It ends when both show live voice or
 * a minute has passed, then checks the log for the join and for the absence of the key.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Client.Tests.Resource;
using DevServers;
using Engine.Audio;
using Engine.Core;
using Engine.Voice;

namespace Client.Tests.App;

/// <summary>The demo game's voice part over a voice service and a singer bot of the test's own, the key where run.sh writes it.</summary>
public sealed class DemoVoiceTests : IDisposable
{
    private const string Key = "demo-voice-key-5c1e";

    private readonly string m_root = Directory.CreateTempSubdirectory("demo-voice-").FullName;

    public void Dispose() => Directory.Delete(m_root, true);

    [Fact]
    public void ItJoinsTheSingersRoomAndShowsItsMembersTheSingersProgressAndTheHeardSpectrum()
    {
        // Neither a game server nor a content server answers: what the demo shows of voice is the voice part's only.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port; once the listener stops, nothing listens there,
        // so the demo's connections to it find no server.
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var service = new VoiceService(Key);
        using var bot = new SingerBot(service.EndPoint, "1400", Key, "demo");
        using var host = new HeadlessHost(FolderSet.UnderRoot(m_root) with { AppPackage = DemoContent.Build(m_root, port, port) });
        // The key file and the voice engine's settings have to be in place before the client
        // begins, as the demo joins the room from its own start-up.
        File.WriteAllText(Path.Combine(AppPaths.WritableFolder, "voice.key"), Key + "\n");
        VoiceEngine.Default.ServiceEndPoint = service.EndPoint;
        VoiceEngine.Default.CaptureInput = new ManualInput();
        VoiceEngine.Default.UsePlaybackDevice = false;
        using var log = new LogCapture(string.Empty);
        ClientStart.Begin();

        var shown = new Regex(@"^voice: demo \| 2 members \| singer (\d+\.\d)/30\.0 s$");
        object?[] state = [string.Empty, 0.0];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // True once the singer's progress is above zero and the tallest bar above 2. A line such
        // as "voice: demo | 2 members | singer 3.2/30.0 s" gives 3.2; the second pattern matches
        // only a double, so the early return's 0 fails.
        bool Shown() => shown.Match(state[0] as string ?? string.Empty) is { Success: true } line
            && double.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture) > 0 && state[1] is > 2.0;
        while (!Shown() && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            bot.Step();
            host.Step(0.02);
            Thread.Sleep(5);
            // Looking in package.loaded reads the module without loading it, so the test cannot
            // start the voice part itself. Without a Lua environment the last state stays.
            state = LuaManager.Instance?.Env?.DoString("""
                local demo = package.loaded['Lua.DemoVoice']
                if demo == nil or demo.label == nil then return "", 0 end
                local tallest = 0
                for _, bar in ipairs(demo.bars) do tallest = math.max(tallest, bar.height) end
                return demo.label.text, tallest
                """) ?? state;
        }

        Assert.True(Shown(), $"the demo shows \"{state[0]}\", its tallest bar {state[1]} high\n" + string.Join("\n", log.Lines.Select(l => l.Text)));
        Assert.Contains("join room success", log.Lines.Select(l => l.Text));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Key, StringComparison.Ordinal));
    }
}
