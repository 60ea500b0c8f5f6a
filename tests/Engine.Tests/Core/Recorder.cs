using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>A behaviour that writes every life event it receives as "frame:label.Event" into a shared journal.</summary>
public class Recorder : Behaviour
{
    public List<string> Journal { get; set; } = [];
    public string Label { get; set; } = "?";

    /// <summary>Runs inside Update with the current frame number, to script changes in the middle of a pass.</summary>
    public Action<int>? OnUpdate { get; set; }

    public static Recorder On(SceneObject obj, string label, List<string> journal)
    {
        // AddComponent runs Awake before we can set the label; record the label through a static slot instead.
        s_next = (label, journal);
        try
        {
            return obj.AddComponent<Recorder>();
        }
        finally
        {
            s_next = null;
        }
    }

    [ThreadStatic]
    private static (string Label, List<string> Journal)? s_next;

    public Recorder()
    {
        if (s_next is { } next)
        {
            Label = next.Label;
            Journal = next.Journal;
        }
    }

    private void Note(string e) => Journal.Add($"{Time.FrameCount}:{Label}.{e}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");

    protected override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(Time.FrameCount);
    }

    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationQuit() => Note("OnApplicationQuit");
}
