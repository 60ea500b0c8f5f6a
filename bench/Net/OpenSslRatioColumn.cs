/*
 * Turns a benchmark's mean time into bytes per second and divides it by the two OpenSSL speeds
 * stored for that case. The OpenSslRuns passed in must be the instance registered as event
 * processor, since that one is filled while the benchmarks run.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench.Net;

/// <summary>A summary column: the benchmark's throughput divided by OpenSSL's RC4 throughput measured right before and right after it.</summary>
public sealed class OpenSslRatioColumn(OpenSslRuns runs) : IColumn
{
    public string Id => nameof(OpenSslRatioColumn);

    public string ColumnName => "vs OpenSSL RC4 (before/after)";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    /// <summary>
    /// A cell holds two ratios joined by a slash, or n/a, so it is text.
    /// </summary>
    public bool IsNumeric => false;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "throughput divided by `openssl speed -evp rc4` on 16 KiB blocks, run right before and right after the benchmark (goal: at least 0.8)";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var report = summary[benchmarkCase];
        var (before, after) = runs[benchmarkCase];
        if (report?.ResultStatistics is null || before is null || after is null)
        {
            return "n/a";
        }

        // Mean is in nanoseconds per operation, and an operation is taken as one 16,384-byte
        // block. A mean of 16,384 ns gives 1,000,000,000 bytes per second, which against a
        // reference of 800,000,000 prints 1.25.
        var bytesPerSecond = Rc4Benchmarks.BlockSize / (report.ResultStatistics.Mean / 1e9);
        return Ratio(bytesPerSecond, before.Value) + " / " + Ratio(bytesPerSecond, after.Value);
    }

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    private static string Ratio(double value, double reference) => (value / reference).ToString("0.00", CultureInfo.InvariantCulture);
}
