using BenchmarkDotNet.EventProcessors;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench.Net;

/// <summary>Runs `openssl speed` right before and right after each benchmark, so the reference is the machine's state of that moment.</summary>
public sealed class OpenSslRuns : EventProcessor
{
    private readonly Dictionary<BenchmarkCase, (double? Before, double? After)> m_speeds = [];

    public (double? Before, double? After) this[BenchmarkCase benchmarkCase] =>
        m_speeds.TryGetValue(benchmarkCase, out var speeds) ? speeds : (null, null);

    public override void OnStartRunBenchmark(BenchmarkCase benchmarkCase) =>
        m_speeds[benchmarkCase] = (OpenSslSpeed.MeasureRc4BytesPerSecond16K(), null);

    public override void OnEndRunBenchmark(BenchmarkCase benchmarkCase, BenchmarkReport report) =>
        m_speeds[benchmarkCase] = (this[benchmarkCase].Before, OpenSslSpeed.MeasureRc4BytesPerSecond16K());
}
