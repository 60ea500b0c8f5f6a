using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench.Render;

/// <summary>A summary column: millions of pixels an operation handles, divided by its mean time.</summary>
public sealed class MegapixelsColumn(int pixelsPerOperation) : IColumn
{
    public string Id => nameof(MegapixelsColumn);

    public string ColumnName => "MPix/s";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "millions of source pixels handled a second";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
        summary[benchmarkCase]?.ResultStatistics is { } statistics
            ? (pixelsPerOperation / (statistics.Mean / 1e9) / 1e6).ToString("0.0", CultureInfo.InvariantCulture)
            : "n/a";

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
