using System.Globalization;
using System.Text.RegularExpressions;
using Base;
using Client.Tests.Audio;
using Client.Tests.Resource;
using Engine.Core;
using static SDL.SDL3;

namespace Client.Tests.App;

/// <summary>The demo game's recording, conversion and playback over the disk driver's microphone and output, or with no device at all.</summary>
[Collection(SdlAudioCollection.Name)]
public sealed class DemoCodecsTests : IDisposable
{
    private const string Final = @"^rec 3\.0 s \| mp3 100% \| aac (\d\.\d) s$";

    private readonly string m_root = Directory.CreateTempSubdirectory("demo-codecs-").FullName;
    private readonly DiskMicrophone m_disk = new();

    public void Dispose()
    {
        m_disk.Dispose();
        Directory.Delete(m_root, true);
    }

    [Fact]
    public void ItsButtonRecordsThreeSecondsConvertsThemAndPlaysTheAacBackWithItsStatusOnScreen()
    {
        RunDemo((status, failed, log) =>
        {
            var final = Regex.Match(status, Final);
            Assert.True(final.Success && !failed, status + "\n" + log);

            // The disk driver runs at a quarter of real time: three seconds of recording hold a quarter as much.
            var wav = File.ReadAllBytes(Path.Combine(AppPaths.WritableFolder, "DemoCodecs.wav"));
            var recorded = (wav.Length - 44) / 2.0 / DiskMicrophone.Rate;
            Assert.InRange(recorded, 0.5, 1.0);
            m_disk.AssertIsTone(wav.AsSpan(44, 2000));
            Assert.InRange(double.Parse(final.Groups[1].Value, CultureInfo.InvariantCulture), recorded - 0.15, recorded + 0.15);
            Assert.True(new FileInfo(Path.Combine(AppPaths.WritableFolder, "DemoCodecs.mp3")).Length > 0);
        });
    }

    [Fact]
    public void WithoutAMicrophoneTheStatusTurnsRedAndNothingIsRecorded()
    {
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "absent");
        RunDemo((status, failed, log) =>
        {
            Assert.True(failed, status + "\n" + log);
            Assert.Equal("rec 0.0 s | mp3 0% | aac 0.0 s | no microphone", status);
            Assert.False(File.Exists(Path.Combine(AppPaths.WritableFolder, "DemoCodecs.wav")));
            Assert.Equal(0, StoredSettings.GetInt("FIX_GAME_CLIENT", 0));
            Assert.DoesNotContain("No recording devices found/plugged in!  Aborting.", log);
        });
    }

    /// <summary>Starts the demo game, clicks the recording button once it is there and steps until the sequence has finished, for at most 90 s; then checks what it shows.</summary>
    private void RunDemo(Action<string, bool, string> check)
    {
        // Neither a game server nor a content server answers: what the demo shows is the codec demo's only.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var host = new HeadlessHost(FolderSet.UnderRoot(m_root) with { AppPackage = DemoContent.Build(m_root, port, port) });
        using var log = new LogCapture(string.Empty);
        ClientStart.Begin();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        object?[] state = [false, string.Empty, false];
        var clicked = false;
        while (state[0] is not true && clock.Elapsed < TimeSpan.FromSeconds(90))
        {
            host.Step(0.02);
            Thread.Sleep(5);
            var env = LuaManager.Instance?.Env;
            if (env == null)
            {
                continue;
            }

            if (!clicked && env.DoString("local demo = package.loaded['Lua.DemoCodecs'] return demo and demo.button")[0] is Engine.Ui.UiButton button)
            {
                button.RaiseClick();
                clicked = true;
            }

            state = env.DoString("local demo = package.loaded['Lua.DemoCodecs'] return demo and demo.finished, demo and demo.status, demo and demo.failed");
        }

        try
        {
            check(state[1] as string ?? string.Empty, state[2] is true, string.Join("\n", log.Lines.Select(l => l.Text)));
        }
        finally
        {
            DiskMicrophone.Mic.Shutdown();
        }
    }
}
