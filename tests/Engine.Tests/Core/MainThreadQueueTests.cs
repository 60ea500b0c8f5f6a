using Engine.Core;

namespace Engine.Tests.Core;

public class MainThreadQueueTests
{
    [Fact]
    public void PostsFromManyThreadsRunOnTheMainThreadOnceDrainedAndInOrderPerThread()
    {
        using var host = new HeadlessHost();
        var ran = new List<(int Worker, int Index, bool OnMain)>();
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                var index = i;
                MainThreadQueue.Post(() => ran.Add((w, index, MainThreadQueue.IsMainThread)));
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        Assert.Empty(ran);

        host.Step(0.1);

        Assert.Equal(400, ran.Count);
        Assert.All(ran, r => Assert.True(r.OnMain));
        foreach (var group in ran.GroupBy(r => r.Worker))
        {
            Assert.Equal(Enumerable.Range(0, 100), group.Select(r => r.Index));
        }
    }

    [Fact]
    public void WorkPostedWhileDrainingRunsNextFrameAndAFaultyActionDoesNotStopTheRest()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var ran = new List<string>();
        MainThreadQueue.Post(() =>
        {
            ran.Add($"{Time.FrameCount}:first");
            MainThreadQueue.Post(() => ran.Add($"{Time.FrameCount}:posted while draining"));
        });
        MainThreadQueue.Post(() => throw new InvalidOperationException("faulty action"));
        MainThreadQueue.Post(() => ran.Add($"{Time.FrameCount}:after the fault"));

        host.Step(2, 0.1);

        Assert.Equal(["1:first", "1:after the fault", "2:posted while draining"], ran);
        Assert.Contains(log.Messages, m => m.Kind == LogKind.Exception && m.Text.Contains("faulty action"));
    }

    [Fact]
    public void SendMessageReachesTheNamedObjectOnTheMainThread()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var receiver = new SceneObject("NativeInterfaceHelper").AddComponent<Receiver>();
        var worker = new Thread(() =>
        {
            SceneObject.SendMessage("NativeInterfaceHelper", "OnNativeMessage", "permission|granted|7");
            SceneObject.SendMessage("NativeInterfaceHelper", "Ping", "ignored");
            SceneObject.SendMessage("NativeInterfaceHelper", "NoSuchMethod", "x");
            SceneObject.SendMessage("Nobody", "OnNativeMessage", "x");
        });
        worker.Start();
        worker.Join();
        Assert.Empty(receiver.Received);

        host.Step(0.1);

        Assert.Equal(["permission|granted|7 on main: True", "ping"], receiver.Received);
        Assert.Contains(log.Messages, m => m.Kind == LogKind.Warning && m.Text.Contains("NoSuchMethod"));
        Assert.Contains(log.Messages, m => m.Kind == LogKind.Warning && m.Text.Contains("\"Nobody\""));
    }

    private sealed class Receiver : Behaviour
    {
        public List<string> Received { get; } = [];

        public void OnNativeMessage(string text) => Received.Add($"{text} on main: {MainThreadQueue.IsMainThread}");

        private void Ping() => Received.Add("ping");
    }
}
