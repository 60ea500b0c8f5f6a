using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench.Net;

/// <summary>A summary column: the benchmark's throughput divided by OpenSSL's RC4 throughput on the same machine.</summary>
public sealed class OpenSslRatioColumn : IColumn
{
    public string Id => nameof(OpenSslRatioColumn);

    public string ColumnName => "vs OpenSSL RC4";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "throughput divided by `openssl speed -evp rc4` on 16 KiB blocks (goal: at least 0.8)";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var report = summary[benchmarkCase];
        var reference = OpenSslSpeed.Rc4BytesPerSecond16K;
        if (report?.ResultStatistics is null || reference is null)
        {
            return "n/a";
        }

        var bytesPerSecond = Rc4Benchmarks.BlockSize / (report.ResultStatistics.Mean / 1e9);
        return (bytesPerSecond / reference.Value).ToString("0.00", CultureInfo.InvariantCulture);
    }

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
