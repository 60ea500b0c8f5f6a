using Engine.Core;

namespace Engine.Tests.Core;

public class GameHostTests
{
    [Fact]
    public void FaultInAHostStageIsLoggedAsAnExceptionAndTheNextFrameRuns()
    {
        var root = Path.Combine(Path.GetTempPath(), "faulty-host-" + Guid.NewGuid().ToString("N"));
        try
        {
            var clock = new FakeClock();
            using var host = new FaultyRenderHost(FolderSet.UnderRoot(root), clock);
            using var log = new LogCapture();
            var journal = new List<string>();
            Recorder.On(new SceneObject("A"), "A", journal);

            for (var frame = 0; frame < 3; frame++)
            {
                clock.Advance(0.01);
                host.Step();
            }

            Assert.Contains(log.Messages, m => m.Kind == LogKind.Exception && m.Text.Contains("render fault"));
            Assert.DoesNotContain(log.Messages, m => m.Text.Contains("frames do not nest"));
            Assert.Equal(["1:A.Update", "2:A.Update", "3:A.Update"], journal.Where(j => j.EndsWith(".Update")));
            Assert.Equal([1, 3], host.Presented);
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    private sealed class FaultyRenderHost(FolderSet folders, IClock clock) : GameHost(folders, clock)
    {
        public List<int> Presented { get; } = [];

        protected override void RenderFrame()
        {
            if (Time.FrameCount == 2)
            {
                throw new InvalidOperationException("render fault");
            }
        }

        protected override void Present() => Presented.Add(Time.FrameCount);
    }
}
