using System.Text.RegularExpressions;
using Base;
using Client.Tests.Audio;
using Client.Tests.Resource;
using Engine.Core;

namespace Client.Tests.App;

/// <summary>The demo game's recording, conversion and playback over the disk driver's microphone and output.</summary>
[Collection(SdlAudioCollection.Name)]
public sealed class DemoCodecsTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("demo-codecs-").FullName;
    private readonly DiskMicrophone m_disk = new();

    public void Dispose()
    {
        m_disk.Dispose();
        Directory.Delete(m_root, true);
    }

    private const string Final = @"^rec 3\.0 s \| mp3 100% \| aac (\d\.\d) s$";

    [Fact]
    public void TheDemoRecordsThreeSecondsConvertsThemAndPlaysTheAacBackWithItsStatusOnScreen()
    {
        using var log = new LogCapture(string.Empty);
        using (var host = new HeadlessHost(FolderSet.UnderRoot(m_root) with { AppPackage = DemoContent.Build(m_root, 1) }))
        {
            ClientStart.Begin();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            object?[] state = [false, string.Empty];
            while (state[0] is not true && clock.Elapsed < TimeSpan.FromSeconds(90))
            {
                host.Step(0.02);
                Thread.Sleep(5);
                state = LuaManager.Instance?.Env?.DoString("local demo = package.loaded['Lua.DemoCodecs'] return demo and demo.finished, demo and demo.status") ?? state;
            }

            var status = state[1] as string ?? string.Empty;

            var final = Regex.Match(status, Final);
            Assert.True(final.Success, status + "\n" + string.Join("\n", log.Lines.Select(l => l.Text)));

            // The disk driver runs at a quarter of real time: three seconds of recording hold a quarter as much.
            var wav = File.ReadAllBytes(Path.Combine(AppPaths.WritableFolder, "DemoCodecs.wav"));
            var recorded = (wav.Length - 44) / 2.0 / DiskMicrophone.Rate;
            Assert.InRange(recorded, 0.5, 1.0);
            m_disk.AssertIsTone(wav.AsSpan(44, 2000));
            Assert.InRange(double.Parse(final.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), recorded - 0.15, recorded + 0.15);
            Assert.True(new FileInfo(Path.Combine(AppPaths.WritableFolder, "DemoCodecs.mp3")).Length > 0);
            DiskMicrophone.Mic.Shutdown();
        }
    }
}
