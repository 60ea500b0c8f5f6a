using System.Text;
using System.Text.RegularExpressions;
using Base;
using Engine.Core;

namespace Client.Tests.Core;

public sealed class DebuggerTests : IDisposable
{
    private static readonly Regex s_timePrefix = new(@"^\d\d:\d\d:\d\d\.\d\d\d-", RegexOptions.Multiline);

    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "debugger-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost m_host = new();

    public DebuggerTests() => Engine.Core.Log.EchoToConsole = false;

    public void Dispose()
    {
        m_host.Dispose();
        if (Directory.Exists(m_folder))
        {
            Directory.Delete(m_folder, true);
        }
    }

    [Fact]
    public void FilesHoldExactLinesFromMainThreadAndWorkers()
    {
        m_host.Step(42, 0.02);
        Directory.CreateDirectory(m_folder);
        File.WriteAllText(Path.Combine(m_folder, "log.txt"), "previous run");
        Debugger.Init(m_folder, null);
        Assert.False(File.Exists(Path.Combine(m_folder, "log.txt")));
        Assert.Equal(42, Time.FrameCount);

        Debugger.Log("plain, not kept");
        Debugger.Log("kept", true);
        Engine.Core.Log.Info("<b>other code's bold text");
        Engine.Core.Log.Info("other code's plain text");
        Debugger.LogWarning("careful");
        Debugger.LogError("two\nlines");
        Debugger.LogException(null);
        Debugger.LogAssertion("asserted");
        for (var i = 0; i < 4; i++)
        {
            var n = i;
            var worker = new Thread(() =>
            {
                Debugger.Log("worker " + n, true);
                Debugger.LogError("worker error " + n);
            });
            worker.Start();
            worker.Join();
        }

        Debugger.Release();

        var log = ReadEntriesWithoutTimes("log.txt");
        var error = ReadEntriesWithoutTimes("error.txt");
        var expectedLog =
            "00000042[LOG]      <b>kept</b>\n\n" +
            "00000042[LOG]      <b>other code's bold text\n\n" +
            "00000042[WARNING]  careful\n\n" +
            "00000042[ERROR]    two\nlines\n\n" +
            "00000042[EXCEPTION]null\n\n" +
            string.Concat(Enumerable.Range(0, 4).Select(n =>
                $"00000000[LOG]      <b>worker {n}</b>\n\n00000000[ERROR]    worker error {n}\n\n"));
        var expectedError =
            "00000042[ERROR]    two\nlines\n\n" +
            "00000042[EXCEPTION]null\n\n" +
            string.Concat(Enumerable.Range(0, 4).Select(n => $"00000000[ERROR]    worker error {n}\n\n"));
        Assert.Equal(expectedLog, log);
        Assert.Equal(expectedError, error);
    }

    [Fact]
    public void CallbacksSeeDecoratedTextsKindsAndErrorsInOrder()
    {
        var engineSeen = new List<(string Text, LogKind Kind)>();
        LogMessageHandler engineTap = (t, _, k) => engineSeen.Add((t, k));
        var calls = new List<string>();
        Engine.Core.Log.MessageReceived += engineTap;
        try
        {
            Debugger.Init(m_folder, () => calls.Add("error"));
            Debugger.Init(m_folder, () => calls.Add("second init"));
            Debugger.SetLogCallback((t, s, k) => calls.Add($"{(int)k}:{t}:{s}"));

            Debugger.Log("a");
            Debugger.Log("b", true);
            Debugger.LogColor("FF0000FF", "c", true);
            Debugger.LogWarning("w");
            Debugger.LogError("e");
            Debugger.LogException(new InvalidOperationException("x"));
            Debugger.LogAssertion("s");
        }
        finally
        {
            Engine.Core.Log.MessageReceived -= engineTap;
        }

        Assert.Equal(
            ["3:a:", "3:<b>b</b>:", "3:<b>c</b>:", "2:w:", "0:e:", "error",
             "4:System.InvalidOperationException: x:", "error", "1:s:"],
            calls);
        Assert.DoesNotContain(engineSeen, e => e.Kind == LogKind.Assert);
        Assert.Contains(engineSeen, e => e.Kind == LogKind.Exception && e.Text.Contains("x"));
    }

    [Fact]
    public void LogCallbackHearsWorkerMessagesOnTheMainThreadInTheNextFrame()
    {
        Debugger.Init(m_folder, null);
        var seen = new List<(string Text, int Thread)>();
        Debugger.SetLogCallback((t, _, _) => seen.Add((t, Environment.CurrentManagedThreadId)));

        var worker = new Thread(() => Debugger.LogWarning("from worker"));
        worker.Start();
        worker.Join();
        Assert.Empty(seen);

        m_host.Step(0.02);

        Assert.Equal([("from worker", Environment.CurrentManagedThreadId)], seen);
    }

    [Fact]
    public void ColourMarkupOnlyInsideTheEditor()
    {
        Debugger.IsEditor = true;
        Debugger.Init(m_folder, null);
        var seen = new List<string>();
        Debugger.SetLogCallback((t, _, _) => seen.Add(t));
        Debugger.Log("kept", true);
        Debugger.Log("plain");
        Assert.Equal(["<b><color=#00FF00FF>kept</color></b>", "<color=#FFFFFFFF>plain</color>"], seen);
        Assert.False(Directory.Exists(m_folder));
    }

    [Fact]
    public void FailingCallbacksNeverFailTheLogger()
    {
        Debugger.Init(m_folder, () => throw new InvalidOperationException("error callback"));
        Debugger.SetLogCallback((_, _, _) => throw new InvalidOperationException("log callback"));

        Debugger.LogError("still fine");
        Debugger.LogException(new Exception("still fine"));
        Debugger.Release();

        Assert.Contains("still fine", File.ReadAllText(Path.Combine(m_folder, "error.txt")));
    }

    /// <summary>The file's entries, read as raw UTF-8 (so a byte-order mark would show), each with its time stripped.</summary>
    private string ReadEntriesWithoutTimes(string name)
    {
        var text = Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(m_folder, name)));
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d-", text);
        return s_timePrefix.Replace(text, string.Empty);
    }
}
