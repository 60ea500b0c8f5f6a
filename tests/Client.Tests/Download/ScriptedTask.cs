using Base;

namespace Client.Tests.Download;

/// <summary>A download task that does what the test says and notes every call the queue made on it.</summary>
public sealed class ScriptedTask(string name, List<string> calls) : DownloadTask(() => calls.Add(name + " reported"))
{
    public bool Done { get; set; }

    public bool Paused { get; private set; }

    public override bool Finish => Done;

    public override float Progress => Done ? 1f : 0.5f;

    public override void Start()
    {
        base.Start();
        calls.Add(name + " started");
    }

    public override void Pause(bool paused)
    {
        Paused = paused;
        calls.Add(name + (paused ? " paused" : " resumed"));
    }

    public override void Stop()
    {
        base.Stop();
        calls.Add(name + " stopped");
    }

    public override void Update()
    {
    }
}
