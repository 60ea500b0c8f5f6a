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
    private readonly List<IUpdate> m_plain = [];
    private readonly List<IUpdate> m_compact = [];
    private HeadlessHost m_host = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Count; i++)
        {
            m_compact.Add(new PlainCounter());
        }

        m_host = new HeadlessHost();
        m_host.MakeProcessDefault();
        for (var i = 0; i < Count; i++)
        {
            m_plain.Add(new SceneObject("counter " + i).AddComponent<CountingBehaviour>());
        }

        // Let every behaviour start, so the measured frames are steady state.
        m_host.Step(1.0 / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainListOfIUpdate() => CallAll(m_plain);

    [Benchmark]
    public void EngineFrame() => m_host.Step(1.0 / 60);

    [Benchmark]
    public void PlainListOfCompactObjects() => CallAll(m_compact);

    private static void CallAll(List<IUpdate> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            list[i].Update();
        }
    }

    private sealed class PlainCounter : IUpdate
    {
        private int m_frames;

        public void Update() => m_frames++;
    }

    private sealed class CountingBehaviour : Behaviour, IUpdate
    {
        private int m_frames;

        void IUpdate.Update() => m_frames++;

        protected override void Update() => m_frames++;
    }
}
