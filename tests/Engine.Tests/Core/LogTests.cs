using Engine.Core;

namespace Engine.Tests.Core;

public class LogTests
{
    [Fact]
    public void SubscriberReceivesMessageOnLoggingThreadAndAThrowingSubscriberDoesNotStopOthers()
    {
        var seen = new List<(string, LogKind, int)>();
        LogMessageHandler bad = (_, _, _) => throw new InvalidOperationException("boom");
        LogMessageHandler good = (t, _, k) => { lock (seen) seen.Add((t, k, Environment.CurrentManagedThreadId)); };
        Log.MessageReceived += bad;
        Log.MessageReceived += good;
        try
        {
            var worker = new Thread(() => Log.Warning("from worker"));
            worker.Start();
            worker.Join();
            Log.Error("from main");
            lock (seen)
            {
                Assert.Contains(seen, s => s.Item1 == "from worker" && s.Item2 == LogKind.Warning && s.Item3 == worker.ManagedThreadId);
                Assert.Contains(seen, s => s.Item1 == "from main" && s.Item2 == LogKind.Error);
            }
        }
        finally
        {
            Log.MessageReceived -= bad;
            Log.MessageReceived -= good;
        }
    }
}
