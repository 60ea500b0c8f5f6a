using Engine.Core;

namespace Engine.Tests.Assets;

/// <summary>Steps a headless host until worker-thread work has come back through the main-thread queue.</summary>
internal static class Frames
{
    public static void StepUntil(HeadlessHost host, Func<bool> done)
    {
        for (var i = 0; i < 5000 && !done(); i++)
        {
            host.Step();
            Thread.Sleep(1);
        }

        Assert.True(done(), "the operation did not finish within 5000 frames");
    }
}
