using BenchmarkDotNet.EventProcessors;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench.Net;

/// <summary>Runs `openssl speed` right before and right after each benchmark, so the reference is the machine's state of that moment.</summary>
public sealed class OpenSslRuns : EventProcessor
{
    private readonly Dictionary<BenchmarkCase, (double? Before, double? After)> _speeds = [];

    public (double? Before, double? After) this[BenchmarkCase benchmarkCase] =>
        _speeds.TryGetValue(benchmarkCase, out var speeds) ? speeds : (null, null);

    public override void OnStartRunBenchmark(BenchmarkCase benchmarkCase) =>
        _speeds[benchmarkCase] = (OpenSslSpeed.MeasureRc4BytesPerSecond16K(), null);

    public override void OnEndRunBenchmark(BenchmarkCase benchmarkCase, BenchmarkReport report) =>
        _speeds[benchmarkCase] = (this[benchmarkCase].Before, OpenSslSpeed.MeasureRc4BytesPerSecond16K());
}
