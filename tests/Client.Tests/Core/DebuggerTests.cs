using System.Text;
using System.Text.RegularExpressions;
using Base;
using Engine.Core;

namespace Client.Tests.Core;

[Collection(ProcessWideCollection.Name)]
public sealed class DebuggerTests : IDisposable
{
    private static readonly Regex s_timePrefix = new(@"^\d\d:\d\d:\d\d\.\d\d\d-", RegexOptions.Multiline);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "debugger-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();

    public DebuggerTests()
    {
        Debugger.Reset();
        Engine.Core.Log.EchoToConsole = false;
    }

    // Background threads of other test classes (sockets, writers) may log at any moment; the
    // callbacks are process-wide, so assertions look only at what this test's thread logged.
    private int _testThread = -1;

    private bool OnTestThread() => Environment.CurrentManagedThreadId == _testThread;

    public void Dispose()
    {
        _host.Dispose();
        Debugger.Reset();
        Engine.Core.Log.EchoToConsole = true;
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    [Fact]
    public void FilesHoldExactLinesFromMainThreadAndWorkers()
    {
        // Other test classes may log from their own threads while this one runs; their lines carry
        // frame 0 and not this test's token, so they are left out of the comparison.
        var token = Guid.NewGuid().ToString("N");
        using var host = new HeadlessHost();
        host.Step(42, 0.02);
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "log.txt"), "previous run");
        Debugger.Init(_folder, null);
        Assert.False(File.Exists(Path.Combine(_folder, "log.txt")));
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
                Debugger.Log("worker " + n + " " + token, true);
                Debugger.LogError("worker error " + n + " " + token);
            });
            worker.Start();
            worker.Join();
        }

        Debugger.Release();

        var log = ReadOwnEntriesWithoutTimes("log.txt", token);
        var error = ReadOwnEntriesWithoutTimes("error.txt", token);
        var expectedLog =
            "00000042[LOG]      <b>kept</b>\n\n" +
            "00000042[LOG]      <b>other code's bold text\n\n" +
            "00000042[WARNING]  careful\n\n" +
            "00000042[ERROR]    two\nlines\n\n" +
            "00000042[EXCEPTION]null\n\n" +
            string.Concat(Enumerable.Range(0, 4).Select(n =>
                $"00000000[LOG]      <b>worker {n} {token}</b>\n\n00000000[ERROR]    worker error {n} {token}\n\n"));
        var expectedError =
            "00000042[ERROR]    two\nlines\n\n" +
            "00000042[EXCEPTION]null\n\n" +
            string.Concat(Enumerable.Range(0, 4).Select(n => $"00000000[ERROR]    worker error {n} {token}\n\n"));
        Assert.Equal(expectedLog, log);
        Assert.Equal(expectedError, error);
    }

    [Fact]
    public void CallbacksSeeDecoratedTextsKindsAndErrorsInOrder()
    {
        _testThread = Environment.CurrentManagedThreadId;
        var engineSeen = new List<(string Text, LogKind Kind)>();
        LogMessageHandler engineTap = (t, _, k) => { if (OnTestThread()) engineSeen.Add((t, k)); };
        var calls = new List<string>();
        Engine.Core.Log.MessageReceived += engineTap;
        try
        {
            Debugger.Init(_folder, () => { if (OnTestThread()) calls.Add("error"); });
            Debugger.Init(_folder, () => calls.Add("second init"));
            Debugger.SetLogCallback((t, s, k) => { if (OnTestThread()) calls.Add($"{(int)k}:{t}:{s}"); });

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
        using var host = new HeadlessHost();
        Debugger.Init(_folder, null);
        var seen = new List<(string Text, int Thread)>();
        Debugger.SetLogCallback((t, _, _) => seen.Add((t, Environment.CurrentManagedThreadId)));

        var worker = new Thread(() => Debugger.LogWarning("from worker"));
        worker.Start();
        worker.Join();
        Assert.Empty(seen);

        host.Step(0.02);

        Assert.Equal([("from worker", Environment.CurrentManagedThreadId)], seen);
    }

    [Fact]
    public void ColourMarkupOnlyInsideTheEditor()
    {
        _testThread = Environment.CurrentManagedThreadId;
        Debugger.IsEditor = true;
        try
        {
            Debugger.Init(_folder, null);
            var seen = new List<string>();
            Debugger.SetLogCallback((t, _, _) => { if (OnTestThread()) seen.Add(t); });
            Debugger.Log("kept", true);
            Debugger.Log("plain");
            Assert.Equal(["<b><color=#00FF00FF>kept</color></b>", "<color=#FFFFFFFF>plain</color>"], seen);
            Assert.False(Directory.Exists(_folder));
        }
        finally
        {
            Debugger.IsEditor = false;
        }
    }

    [Fact]
    public void FailingCallbacksNeverFailTheLogger()
    {
        Debugger.Init(_folder, () => throw new InvalidOperationException("error callback"));
        Debugger.SetLogCallback((_, _, _) => throw new InvalidOperationException("log callback"));

        Debugger.LogError("still fine");
        Debugger.LogException(new Exception("still fine"));
        Debugger.Release();

        Assert.Contains("still fine", File.ReadAllText(Path.Combine(_folder, "error.txt")));
    }

    /// <summary>
    /// The file's entries, read as raw UTF-8 (so a byte-order mark would show), each with its time
    /// stripped; entries of other threads count only when they carry the token.
    /// </summary>
    private string ReadOwnEntriesWithoutTimes(string name, string token)
    {
        var text = Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(_folder, name)));
        var starts = s_timePrefix.Matches(text);
        Assert.True(starts.Count > 0 && starts[0].Index == 0, "the file does not begin with a timed entry");
        var own = new StringBuilder();
        for (var i = 0; i < starts.Count; i++)
        {
            var begin = starts[i].Index + starts[i].Length;
            var end = i + 1 < starts.Count ? starts[i + 1].Index : text.Length;
            var entry = text[begin..end];
            if (!entry.StartsWith("00000000", StringComparison.Ordinal) || entry.Contains(token, StringComparison.Ordinal))
            {
                own.Append(entry);
            }
        }

        return own.ToString();
    }
}
