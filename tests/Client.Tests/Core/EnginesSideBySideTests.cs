/*
 * Runs one probe per kind of engine state in two engines at once and checks that neither sees the
 * other's mark. The theory looks up a factory in s_probes by name and hands it to RunSideBySide,
 * which starts a thread per mark. Each thread makes a host, builds its probe there, and calls
 * Write, Act and Read with a barrier wait after each call. The text each engine read is then
 * compared with the expected string, its mark filled in. Only the shared folder, the barrier, the
 * result array and the failure queue are handed to both threads.
 */
using System.Collections.Concurrent;
using System.Text;
using Base;
using Engine.Assets;
using Engine.Core;
using Engine.Graphics;
using Engine.Input;
using Engine.Native;
using Engine.Pipeline;
using Engine.Pipeline.Forward;

namespace Client.Tests.Core;

/// <summary>
/// Two engines in one process, each on a thread of its own, run in step: both write their mark into one kind of
/// state, then both act on it, then both read it back. Each must read only its own. A probe is made in each engine
/// with a folder both engines share.
/// </summary>
public sealed class EnginesSideBySideTests
{
    /// <summary>
    /// Limits each wait at the barrier, so a stuck engine fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan s_stepTimeout = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Static, and so common to both engine threads; it guards the check-then-write of the common
    /// bundle.
    /// </summary>
    private static readonly Lock s_sharedFiles = new();

    /// <summary>
    /// The keys are the state names of the theory below. A factory runs once per engine, on that
    /// engine's thread, so a queue it creates belongs to one engine alone. Its argument is the
    /// folder both engines share, which only "open bundles" uses.
    /// </summary>
    private static readonly Dictionary<string, Func<string, Probe>> s_probes = new()
    {
        ["log subscribers"] = _ =>
        {
            // Both engines log in the second step, after both have subscribed. A message that
            // crossed over would therefore show up as a second word, such as "A B" where "A" is
            // expected.
            var heard = new ConcurrentQueue<string>();
            return new Probe(
                _ => Log.MessageReceived += (text, _, _) => heard.Enqueue(text),
                Log.Info,
                () => string.Join(" ", heard));
        },
        ["log files"] = _ => new Probe(
            _ => Debugger.Init(AppPaths.WritableFolder, null),
            mark => Debugger.Log(mark, true),
            () =>
            {
                // The logger is released before its file is read, and Trim drops the trailing line
                // break so that the expected pattern can match through to its end.
                Debugger.Release();
                return File.ReadAllText(Path.Combine(AppPaths.WritableFolder, Debugger.LogFileName)).Trim();
            }),
        ["log callbacks"] = _ =>
        {
            var heard = new ConcurrentQueue<string>();
            return new Probe(
                _ =>
                {
                    // Two callbacks feed one queue, so the expected "A error" also fixes their
                    // order: the message text comes first, then the error signal.
                    Debugger.Init(AppPaths.WritableFolder, () => heard.Enqueue("error"));
                    Debugger.SetLogCallback((text, _, _) => heard.Enqueue(text));
                },
                Debugger.LogError,
                () => string.Join(" ", heard));
        },
        ["component singleton"] = _ => new Probe(mark => MarkedComponent.Instance!.Mark = mark, _ => { }, () => MarkedComponent.Instance!.Mark),
        ["plain singleton"] = _ => new Probe(mark => MarkedService.Instance.Mark = mark, _ => { }, () => MarkedService.Instance.Mark),
        ["launch clock"] = _ => new Probe(mark => GameLaunch.Clock = new MarkedClock(mark), _ => { }, () => (GameLaunch.Clock as MarkedClock)?.Mark ?? "system"),
        ["quit question"] = _ => new Probe(mark => GameClient.isShowing = mark == "B", _ => { }, () => GameClient.isShowing ? "B" : "A"),
        ["clipboard"] = _ => new Probe(NativeFunctions.CopyTextToClipboard, _ => { }, NativeFunctions.GetTextFromClipboard),
        ["shader globals"] = _ => new Probe(
            mark =>
            {
                // The mark's character is stored as a number, 65 for "A", and turned back into a
                // character on reading. The keyword half lists whichever of the two keywords is
                // enabled, so a leak would give "A MARK_A MARK_B".
                ShaderGlobals.SetFloat("_Mark", mark[0]);
                ShaderGlobals.EnableKeyword("MARK_" + mark);
            },
            _ => { },
            () => $"{(char)ShaderGlobals.GetInt("_Mark")} {string.Join(" ", new[] { "MARK_A", "MARK_B" }.Where(ShaderGlobals.IsKeywordEnabled))}"),
        ["shader registry"] = _ => new Probe(
            mark => Shader.Register(ShaderParser.Parse("marked.shader", $"shader Test/Marked\npass {mark}\nglsl\nendglsl")),
            _ => { },
            () => Shader.Find("Test/Marked")!.Passes[0].Name),
        ["pipelines"] = _ =>
        {
            // Rendering waits for the second step, when both engines have a camera and a
            // subscriber. A shared event or camera list would then add a second name to the queue.
            var heard = new ConcurrentQueue<string>();
            return new Probe(
                mark =>
                {
                    GraphicsSettings.DefaultRenderPipeline = new ForwardPipelineAsset { Name = mark };
                    new SceneObject(mark).AddComponent<Camera>();
                    RenderPipeline.BeginCameraRendering += (_, camera) => heard.Enqueue(camera.SceneObject.Name);
                },
                _ => RenderPipelineManager.RenderFrame(new RecordingDevice(16, 16)),
                () => $"{((ForwardPipeline)RenderPipelineManager.CurrentPipeline!).Asset.Name} {string.Join(" ", heard)}");
        },
        ["open bundles"] = shared =>
        {
            var common = Path.Combine(shared, "common.bundle");
            // The first thread to arrive writes the file and the second finds it there. Without
            // the lock both could see it missing and write to the same path at once.
            lock (s_sharedFiles)
            {
                if (!File.Exists(common))
                {
                    WriteMarkedBundle(common, "common");
                }
            }

            return new Probe(
                mark =>
                {
                    // Both engines use the same file name inside their own writable folder. Their
                    // own bundle is opened in the first step and the common one in the second, so
                    // both engines hold the same common file open together.
                    var own = Path.Combine(AppPaths.WritableFolder, "own.bundle");
                    WriteMarkedBundle(own, mark);
                    AssetBundle.LoadFromFile(own);
                },
                _ => AssetBundle.LoadFromFile(common),
                ReadAndCloseOpenBundles);
        },
        ["quality settings"] = _ => new Probe(mark => QualitySettings.SetLevels([new("Low"), new(mark)], 1), _ => { }, () => QualitySettings.Current.Name),
        ["screen"] = _ => new Probe(mark => Screen.SetSize(mark[0], 1), _ => { }, () => ((char)Screen.Width).ToString()),
        ["scene lighting"] = _ => new Probe(mark => RenderSettings.Sun = new SceneObject(mark).AddComponent<Light>(), _ => { }, () => Light.MainLight!.SceneObject.Name),
        ["input"] = _ =>
        {
            // The read-back has two halves: the characters the subscriber heard, then which of the
            // keys A and B count as down. Engine A should give "A A"; a leaked key would add a B
            // to either half.
            var heard = new ConcurrentQueue<char>();
            return new Probe(
                _ => InputEvents.Key += e => heard.Enqueue((char)e.ScanCode),
                mark => InputEvents.RaiseKey(new KeyEvent(mark[0], 0, true, false)),
                () => $"{string.Join(" ", heard)} {string.Join(" ", new[] { 'A', 'B' }.Where(key => InputEvents.IsKeyDown(key)))}");
        },
        ["graphics device"] = _ => new Probe(
            mark =>
            {
                // Covers a stored value and an installed callback. The callback answers yes only
                // in engine B, so the support query tells whose callback was asked.
                DeviceInfo.Graphics = new GraphicsFacts { DeviceName = mark };
                GraphicsCapabilities.OverrideFormatSupport((_, _) => mark == "B");
            },
            _ => { },
            () => $"{DeviceInfo.Graphics.DeviceName} {(GraphicsCapabilities.SupportsFormat(TextureFormat.RGBA8, FormatUsage.Render) ? "B" : "A")}"),
    };

    /// <summary>What one engine reads back, with "{0}" for its mark.</summary>
    [Theory]
    [InlineData("log subscribers", "{0}")]
    [InlineData("log files", @"^\d\d:\d\d:\d\d\.\d\d\d-00000000\[LOG\]      <b>{0}</b>$")]
    [InlineData("log callbacks", "{0} error")]
    [InlineData("component singleton", "{0}")]
    [InlineData("plain singleton", "{0}")]
    [InlineData("launch clock", "{0}")]
    [InlineData("quit question", "{0}")]
    [InlineData("clipboard", "{0}")]
    [InlineData("shader globals", "{0} MARK_{0}")]
    [InlineData("shader registry", "{0}")]
    [InlineData("pipelines", "{0} {0}")]
    [InlineData("open bundles", "{0} common")]
    [InlineData("quality settings", "{0}")]
    [InlineData("screen", "{0}")]
    [InlineData("scene lighting", "{0}")]
    [InlineData("input", "{0} {0}")]
    [InlineData("graphics device", "{0} {0}")]
    public void EachEngineReadsBackOnlyWhatItWrote(string state, string expected)
    {
        var read = RunSideBySide(s_probes[state]);

        foreach (var (mark, text) in read)
        {
            // The mark replaces each "{0}". Text that starts with "^" is matched as a pattern,
            // because a log line carries a time that varies. Such a pattern must hold no braces of
            // its own, since Format would take them for placeholders.
            var own = string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, mark);
            if (own.StartsWith('^'))
            {
                Assert.Matches(own, text);
            }
            else
            {
                Assert.Equal(own, text);
            }
        }
    }

    /// <summary>Engines "A" and "B", each made on its own thread and disposed there once both have read.</summary>
    private static (string Mark, string Read)[] RunSideBySide(Func<string, Probe> make)
    {
        var shared = Directory.CreateTempSubdirectory("engines-side-by-side-").FullName;
        string[] marks = ["A", "B"];
        // Each thread writes only the slot of its own index, so no lock is needed; the array is
        // read after both threads have been joined.
        var read = new string[marks.Length];
        var failures = new ConcurrentQueue<Exception>();
        using var step = new Barrier(marks.Length);
        var engines = marks.Select((mark, i) => new Thread(() =>
        {
            try
            {
                // The host is made and disposed on this thread, and the probe is built only once
                // it exists. On an exception the host is disposed before the catch block runs.
                using var host = new HeadlessHost();
                Log.EchoToConsole = false;
                var probe = make(shared);
                probe.Write(mark);
                InStep(step);
                probe.Act(mark);
                InStep(step);
                read[i] = probe.Read();
                // The last wait keeps both hosts alive until both have read, so disposing one
                // cannot disturb what the other reads.
                InStep(step);
            }
            catch (Exception ex)
            {
                // An exception that left the thread would end the whole test process, so it is
                // kept for the assertion after the joins.
                failures.Enqueue(ex);
                // Leaving the barrier lets the other engine carry on at once instead of waiting
                // out the timeout for a partner that is gone.
                step.RemoveParticipant();
            }
        })).ToList();
        engines.ForEach(t => t.Start());
        engines.ForEach(t => t.Join());
        // Deleted only after both threads have ended, because until then either may have the
        // common bundle open.
        Directory.Delete(shared, recursive: true);

        // Checked before the results are paired, since a failed engine may have left null in its
        // slot; this way the real exception is reported.
        Assert.Empty(failures);
        return [.. marks.Zip(read)];
    }

    private static void InStep(Barrier step)
    {
        // A false result means the timeout passed. The exception ends up in the failure queue of
        // the thread that waited.
        if (!step.SignalAndWait(s_stepTimeout))
        {
            throw new TimeoutException("the other engine did not keep step");
        }
    }

    /// <summary>A bundle of one text asset, "mark", that holds <paramref name="text"/>.</summary>
    private static void WriteMarkedBundle(string path, string text)
    {
        var writer = new BundleWriter();
        writer.Add("mark", TextAsset.TypeName, Encoding.UTF8.GetBytes(text));
        writer.WriteFile(path);
    }

    /// <summary>The marks of the bundles open in this engine, in order; the bundles are closed after.</summary>
    private static string ReadAndCloseOpenBundles()
    {
        var open = AssetBundle.GetAllLoadedAssetBundles();
        // ToList makes the assets load now, before the loop unloads their bundles. Ordinal order
        // puts capitals ahead of small letters, so "A" comes before "common" whatever order the
        // bundles are listed in.
        var marks = open.Select(b => b.LoadAsset<TextAsset>("mark")?.Text).Order(StringComparer.Ordinal).ToList();
        foreach (var bundle in open)
        {
            bundle.Unload(true);
        }

        return string.Join(" ", marks);
    }

    /// <summary>What the engine writes in the first step, does in the second, and reads back in the third.</summary>
    private sealed record Probe(Action<string> Write, Action<string> Act, Func<string> Read);

    /// <summary>
    /// If both engines shared one instance, the later write would win and both would read the same
    /// mark.
    /// </summary>
    public sealed class MarkedComponent : QK.Core.OrrelSingleton<MarkedComponent>
    {
        public string Mark = string.Empty;
    }

    public sealed class MarkedService : Singleton<MarkedService>
    {
        public string Mark = string.Empty;
    }

    /// <summary>
    /// The probe casts the launch clock back to this type to get the mark; a clock of another type
    /// reads as "system".
    /// </summary>
    private sealed class MarkedClock(string mark) : TimeProvider
    {
        public string Mark => mark;
    }
}
