using BenchmarkDotNet.Attributes;
using Engine.Core;

namespace Bench;

/// <summary>
/// One engine frame with 10,000 behaviours that override Update, against the reference: a plain loop over a
/// List&lt;IUpdate&gt; holding the same 10,000 behaviours and calling the same method. The Ratio column is frame
/// cost over the plain loop (goal ≤ 2); the Allocated column is bytes allocated per frame (goal: none).
/// The compact line shows the same loop over small objects allocated back to back: the gap to the reference
/// is memory layout (a behaviour lives among its object's other parts), not dispatch.
/// Run: dotnet run -c Release --project bench -- --filter '*BehaviourDispatch*'
/// </summary>
[MemoryDiagnoser]
public class BehaviourDispatchBench
{
    private const int Count = 10_000;
    private readonly List<IUpdate> _plain = [];
    private readonly List<IUpdate> _compact = [];
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Count; i++)
        {
            _compact.Add(new PlainCounter());
        }

        _host = new HeadlessHost();
        _host.MakeProcessDefault();
        for (var i = 0; i < Count; i++)
        {
            _plain.Add(new SceneObject("counter " + i).AddComponent<CountingBehaviour>());
        }

        // Let every behaviour start, so the measured frames are steady state.
        _host.Step(1.0 / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainListOfIUpdate() => CallAll(_plain);

    [Benchmark]
    public void EngineFrame() => _host.Step(1.0 / 60);

    [Benchmark]
    public void PlainListOfCompactObjects() => CallAll(_compact);

    private static void CallAll(List<IUpdate> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            list[i].Update();
        }
    }

    private sealed class PlainCounter : IUpdate
    {
        private int _frames;

        public void Update() => _frames++;
    }

    private sealed class CountingBehaviour : Behaviour, IUpdate
    {
        private int _frames;

        void IUpdate.Update() => _frames++;

        protected override void Update() => _frames++;
    }
}
