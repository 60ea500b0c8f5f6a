using System.Collections.Concurrent;
using Base;
using Engine.Core;

namespace Client.Tests.Core;

/// <summary>
/// Two engines in one process, each on a thread of its own, run in step: both write their mark into one kind of
/// state, then both act on it, then both read it back. Each must read only its own.
/// </summary>
public sealed class EnginesSideBySideTests
{
    private static readonly TimeSpan s_stepTimeout = TimeSpan.FromSeconds(30);

    private static readonly Dictionary<string, Func<Probe>> s_probes = new()
    {
        ["log subscribers"] = () =>
        {
            var heard = new ConcurrentQueue<string>();
            return new Probe(
                _ => Log.MessageReceived += (text, _, _) => heard.Enqueue(text),
                Log.Info,
                () => string.Join(" ", heard));
        },
        ["log files"] = () => new Probe(
            _ => Debugger.Init(AppPaths.WritableFolder, null),
            mark => Debugger.Log(mark, true),
            () =>
            {
                Debugger.Release();
                return File.ReadAllText(Path.Combine(AppPaths.WritableFolder, Debugger.LogFileName)).Trim();
            }),
        ["log callbacks"] = () =>
        {
            var heard = new ConcurrentQueue<string>();
            return new Probe(
                _ =>
                {
                    Debugger.Init(AppPaths.WritableFolder, () => heard.Enqueue("error"));
                    Debugger.SetLogCallback((text, _, _) => heard.Enqueue(text));
                },
                Debugger.LogError,
                () => string.Join(" ", heard));
        },
        ["component singleton"] = () => new Probe(mark => MarkedComponent.Instance!.Mark = mark, _ => { }, () => MarkedComponent.Instance!.Mark),
        ["plain singleton"] = () => new Probe(mark => MarkedService.Instance.Mark = mark, _ => { }, () => MarkedService.Instance.Mark),
        ["launch clock"] = () => new Probe(mark => GameLaunch.Clock = new MarkedClock(mark), _ => { }, () => (GameLaunch.Clock as MarkedClock)?.Mark ?? "system"),
        ["quit question"] = () => new Probe(mark => GameClient.isShowing = mark == "B", _ => { }, () => GameClient.isShowing ? "B" : "A"),
        ["clipboard"] = () => new Probe(NativeFunctions.CopyTextToClipboard, _ => { }, NativeFunctions.GetTextFromClipboard),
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
    public void EachEngineReadsBackOnlyWhatItWrote(string state, string expected)
    {
        var read = RunSideBySide(s_probes[state]);

        foreach (var (mark, text) in read)
        {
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
    private static (string Mark, string Read)[] RunSideBySide(Func<Probe> make)
    {
        string[] marks = ["A", "B"];
        var read = new string[marks.Length];
        var failures = new ConcurrentQueue<Exception>();
        using var step = new Barrier(marks.Length);
        var engines = marks.Select((mark, i) => new Thread(() =>
        {
            try
            {
                using var host = new HeadlessHost();
                Log.EchoToConsole = false;
                var probe = make();
                probe.Write(mark);
                InStep(step);
                probe.Act(mark);
                InStep(step);
                read[i] = probe.Read();
                InStep(step);
            }
            catch (Exception ex)
            {
                failures.Enqueue(ex);
                step.RemoveParticipant();
            }
        })).ToList();
        engines.ForEach(t => t.Start());
        engines.ForEach(t => t.Join());

        Assert.Empty(failures);
        return [.. marks.Zip(read)];
    }

    private static void InStep(Barrier step)
    {
        if (!step.SignalAndWait(s_stepTimeout))
        {
            throw new TimeoutException("the other engine did not keep step");
        }
    }

    /// <summary>What the engine writes in the first step, does in the second, and reads back in the third.</summary>
    private sealed record Probe(Action<string> Write, Action<string> Act, Func<string> Read);

    public sealed class MarkedComponent : QK.Core.OrrelSingleton<MarkedComponent>
    {
        public string Mark = string.Empty;
    }

    public sealed class MarkedService : Singleton<MarkedService>
    {
        public string Mark = string.Empty;
    }

    private sealed class MarkedClock(string mark) : TimeProvider
    {
        public string Mark => mark;
    }
}
