using Engine.Core;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void FiveFramesRecordEveryLifeEventInEngineOrder()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        SceneManager.Register("Next", _ => Recorder.On(new SceneObject("N"), "N1", journal));

        var a = new SceneObject("A");
        var a1 = Recorder.On(a, "A1", journal);
        var b = new SceneObject("B");
        var b1 = Recorder.On(b, "B1", journal);
        var c = new SceneObject("C");
        var c1 = Recorder.On(c, "C1", journal);
        var d = new SceneObject("D");
        d.SetActive(false);
        Recorder.On(d, "D1", journal);
        var p = new SceneObject("P");
        Recorder.On(p, "P1", journal);
        SceneObject.DontDestroyOnLoad(p);

        a1.OnUpdate = frame =>
        {
            switch (frame)
            {
                case 2:
                    Recorder.On(a, "A2", journal);
                    EngineObject.Destroy(b1);
                    EngineObject.DestroyImmediate(c);
                    Assert.True(b1.IsAlive);
                    Assert.False(c1.IsAlive);
                    break;
                case 3:
                    d.SetActive(true);
                    break;
                case 4:
                    SceneManager.LoadScene("Next");
                    break;
            }
        };

        host.Step(5, 0.02);

        string[] expected =
        [
            "0:A1.Awake", "0:A1.OnEnable", "0:B1.Awake", "0:B1.OnEnable", "0:C1.Awake", "0:C1.OnEnable",
            "0:P1.Awake", "0:P1.OnEnable",
            "1:A1.Start", "1:B1.Start", "1:C1.Start", "1:P1.Start",
            "1:A1.FixedUpdate", "1:B1.FixedUpdate", "1:C1.FixedUpdate", "1:P1.FixedUpdate",
            "1:A1.Update", "1:B1.Update", "1:C1.Update", "1:P1.Update",
            "1:A1.LateUpdate", "1:B1.LateUpdate", "1:C1.LateUpdate", "1:P1.LateUpdate",
            "2:A1.FixedUpdate", "2:B1.FixedUpdate", "2:C1.FixedUpdate", "2:P1.FixedUpdate",
            "2:A1.Update", "2:A2.Awake", "2:A2.OnEnable", "2:C1.OnDisable", "2:C1.OnDestroy",
            "2:B1.Update", "2:P1.Update",
            "2:A1.LateUpdate", "2:B1.LateUpdate", "2:P1.LateUpdate",
            "2:B1.OnDisable", "2:B1.OnDestroy",
            "3:A2.Start",
            "3:A1.FixedUpdate", "3:P1.FixedUpdate", "3:A2.FixedUpdate",
            "3:A1.Update", "3:D1.Awake", "3:D1.OnEnable", "3:P1.Update", "3:A2.Update",
            "3:A1.LateUpdate", "3:P1.LateUpdate", "3:A2.LateUpdate",
            "4:D1.Start",
            "4:A1.FixedUpdate", "4:P1.FixedUpdate", "4:A2.FixedUpdate", "4:D1.FixedUpdate",
            "4:A1.Update", "4:P1.Update", "4:A2.Update", "4:D1.Update",
            "4:A1.LateUpdate", "4:P1.LateUpdate", "4:A2.LateUpdate", "4:D1.LateUpdate",
            // The single-mode load closes the old scene root by root: each hierarchy disables, then is destroyed.
            "4:A1.OnDisable", "4:A2.OnDisable", "4:A1.OnDestroy", "4:A2.OnDestroy", "4:D1.OnDisable", "4:D1.OnDestroy",
            "4:N1.Awake", "4:N1.OnEnable",
            "5:N1.Start",
            "5:P1.FixedUpdate", "5:N1.FixedUpdate",
            "5:P1.Update", "5:N1.Update",
            "5:P1.LateUpdate", "5:N1.LateUpdate",
        ];
        Assert.Equal(expected, journal);
        Assert.True(p.IsAlive);
        Assert.False(a.IsAlive);
        Assert.Equal("Next", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void DisabledBehaviourWakesButEnablesAndStartsOnlyWhenEnabledAndStartsOnce()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var obj = new SceneObject("E");
        obj.SetActive(false);
        var e1 = Recorder.On(obj, "E1", journal);
        e1.Enabled = false;
        obj.SetActive(true);
        host.Step(0.01);

        e1.Enabled = true;
        e1.Enabled = false;
        host.Step(0.01);
        e1.Enabled = true;
        host.Step(0.01);
        e1.Enabled = false;
        e1.Enabled = true;
        host.Step(0.01);

        Assert.Equal(
            [
                "0:E1.Awake",
                "1:E1.OnEnable", "1:E1.OnDisable",
                "2:E1.OnEnable", "3:E1.Start", "3:E1.Update", "3:E1.LateUpdate",
                "3:E1.OnDisable", "3:E1.OnEnable", "4:E1.FixedUpdate", "4:E1.Update", "4:E1.LateUpdate",
            ],
            journal);
    }

    [Fact]
    public void SetActiveOnAParentDisablesAndEnablesTheHierarchyAndWakesChildrenOnFirstActivation()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform);
        var grandchild = new SceneObject("G");
        grandchild.Transform.SetParent(child.Transform);
        grandchild.SetActive(false);
        Recorder.On(parent, "P1", journal);
        Recorder.On(child, "C1", journal);
        Recorder.On(grandchild, "G1", journal);
        host.Step(0.02);

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        grandchild.SetActive(true);
        host.Step(0.02);
        parent.SetActive(true);
        host.Step(0.02);

        Assert.Equal(
            [
                "0:P1.Awake", "0:P1.OnEnable", "0:C1.Awake", "0:C1.OnEnable",
                "1:P1.Start", "1:C1.Start", "1:P1.FixedUpdate", "1:C1.FixedUpdate", "1:P1.Update", "1:C1.Update",
                "1:P1.LateUpdate", "1:C1.LateUpdate",
                "1:P1.OnDisable", "1:C1.OnDisable",
                "2:P1.OnEnable", "2:C1.OnEnable", "2:G1.Awake", "2:G1.OnEnable",
                "3:G1.Start", "3:P1.FixedUpdate", "3:C1.FixedUpdate", "3:G1.FixedUpdate", "3:P1.Update", "3:C1.Update", "3:G1.Update",
                "3:P1.LateUpdate", "3:C1.LateUpdate", "3:G1.LateUpdate",
            ],
            journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ObjectReadsAsAliveInsideItsDisableAndDestroyHandlersAndDeadOnlyAfterThem(bool immediate)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var seen = new List<string>();
        var onParent = parent.AddComponent<AliveProbe>();
        onParent.Seen = seen;
        var onChild = child.AddComponent<AliveProbe>();
        onChild.Seen = seen;
        host.Step(0.02);

        if (immediate)
        {
            EngineObject.DestroyImmediate(parent);
        }
        else
        {
            EngineObject.Destroy(parent);
            Assert.True(parent.IsAlive && onParent.IsAlive && onChild.IsAlive);
            Assert.Empty(seen);
            host.Step(0.02);
        }

        // Disable handlers run parents first, destroy handlers children first; each sees itself and its object alive.
        Assert.Equal(
            [
                "parent.OnDisable alive alive", "child.OnDisable alive alive",
                "child.OnDestroy alive alive", "parent.OnDestroy alive alive",
            ],
            seen);
        Assert.False(parent.IsAlive || child.IsAlive || onParent.IsAlive || onChild.IsAlive);
    }

    private sealed class AliveProbe : Behaviour
    {
        public List<string> Seen { get; set; } = [];

        protected override void OnDisable() => Note("OnDisable");

        protected override void OnDestroy() => Note("OnDestroy");

        private void Note(string handler) =>
            Seen.Add($"{Name}.{handler} {(IsAlive ? "alive" : "dead")} {(SceneObject.IsAlive ? "alive" : "dead")}");
    }

    [Fact]
    public void ComponentThatDestroysItselfWhenDisabledDoesNotHideTheNextOneFromDeactivation()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var obj = new SceneObject("O");
        obj.AddComponent<DestroyedWhenDisabled>();
        Recorder.On(obj, "R", journal);
        host.Step(0.02);
        journal.Clear();

        obj.SetActive(false);
        host.Step(0.02);

        Assert.Equal(["1:R.OnDisable"], journal);
        Assert.Null(obj.GetComponent<DestroyedWhenDisabled>());
    }

    private sealed class DestroyedWhenDisabled : Behaviour
    {
        protected override void OnDisable() => DestroyImmediate(this);
    }

    [Theory]
    // Added during a pass, a behaviour wakes at once but starts only at the next start point: after the fixed
    // steps of that frame, or at the beginning of the next frame.
    [InlineData(
        "FixedUpdate",
        new[]
        {
            "1:host.FixedUpdate", "1:new.Awake", "1:new.OnEnable", "1:host.FixedUpdate",
            "1:new.Start", "1:host.Update", "1:new.Update", "1:host.LateUpdate", "1:new.LateUpdate",
        })]
    [InlineData(
        "LateUpdate",
        new[]
        {
            "1:host.FixedUpdate", "1:host.FixedUpdate", "1:host.Update", "1:host.LateUpdate", "1:new.Awake", "1:new.OnEnable",
            "2:new.Start", "2:host.FixedUpdate", "2:new.FixedUpdate", "2:host.Update", "2:new.Update", "2:host.LateUpdate", "2:new.LateUpdate",
        })]
    public void BehaviourAddedDuringAPassStartsAtTheNextStartPoint(string pass, string[] expected)
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        new SceneObject("O").AddComponent<Adder>().Setup(pass, journal);

        host.Step(0.04);
        host.Step(0.02);

        Assert.Equal(expected, journal.Take(expected.Length));
    }

    private sealed class Adder : Behaviour
    {
        private string m_pass = "";
        private List<string> m_journal = [];
        private bool m_added;

        public void Setup(string pass, List<string> journal)
        {
            m_pass = pass;
            m_journal = journal;
        }

        protected override void FixedUpdate() => Note("FixedUpdate");

        protected override void Update() => Note("Update");

        protected override void LateUpdate() => Note("LateUpdate");

        private void Note(string pass)
        {
            m_journal.Add($"{Time.FrameCount}:host.{pass}");
            if (pass == m_pass && !m_added)
            {
                m_added = true;
                Recorder.On(SceneObject, "new", m_journal);
            }
        }
    }

    [Fact]
    public void RoutineStartedInAwakeStopsWhenAwakeDeactivatesTheObject()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("A");
        obj.SetActive(false);
        var starter = obj.AddComponent<AwakeStarter>();
        obj.SetActive(true);
        host.Step(3, 0.1);
        Assert.True(starter.Routine!.IsDone);
        Assert.Equal(0, starter.Resumed);
    }

    private sealed class AwakeStarter : Behaviour
    {
        public Routine? Routine { get; private set; }
        public int Resumed { get; private set; }

        protected override void Awake()
        {
            Routine = StartRoutine(Loop());
            SceneObject.SetActive(false);
        }

        private System.Collections.IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                Resumed++;
            }
        }
    }
}
