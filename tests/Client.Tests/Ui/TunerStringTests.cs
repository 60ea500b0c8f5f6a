/*
 * Tests the number-to-text tables that let the overlay show values without creating strings. Init
 * builds static tables for an integer range and a float range, and ToStringNonAlloc looks values
 * up there or formats them directly when they fall outside. Because a smaller Init keeps larger
 * tables, the tests that expect exact bounds depend on starting from empty ones.
 */
using Engine.Core;
using QK.Tuner;

namespace Client.Tests.Ui;

public sealed class TunerStringTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public TunerStringTests() => Engine.Core.Log.EchoToConsole = false;

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void IntegersComeFromTheTablesWithinTheirRange()
    {
        TunerString.Init(-5, 4, 0, 0, 1);

        // The same object twice means a table entry; 12345 lies outside the range and gives a new
        // string per call.
        Assert.Same(TunerString.ToStringNonAlloc(-3), TunerString.ToStringNonAlloc(-3));
        Assert.Equal("-3", TunerString.ToStringNonAlloc(-3));
        Assert.NotSame(TunerString.ToStringNonAlloc(12345), TunerString.ToStringNonAlloc(12345));
        Assert.Equal("12345", TunerString.ToStringNonAlloc(12345));
        // The smallest integer has no positive counterpart, so code that negates it would
        // overflow.
        Assert.Equal(int.MinValue.ToString(System.Globalization.CultureInfo.InvariantCulture), TunerString.ToStringNonAlloc(int.MinValue));
        Assert.Equal((-5, 4), (TunerString.MinInt, TunerString.MaxInt));
    }

    /// <summary>
    /// 12.36 lies in the table and is cut to 12.3, and -1.25 is cut towards zero. 150.06 lies
    /// outside and is rounded to 150.1.
    /// </summary>
    [Theory]
    [InlineData(12.36f, "12.3")]
    [InlineData(-1.25f, "-1.2")]
    [InlineData(150.06f, "150.1")]
    [InlineData(float.NaN, "NaN")]
    [InlineData(float.PositiveInfinity, "Infinity")]
    [InlineData(float.NegativeInfinity, "-Infinity")]
    public void FloatsInTheTablesAreCutAndOthersRounded(float value, string expected)
    {
        TunerString.Init(0, 0, -10f, 100f, 1);

        Assert.Equal(expected, TunerString.ToStringNonAlloc(value));
    }

    [Fact]
    public void AnotherFormatIsFormattedDirectlyAndMoreDecimalsRebuildTheTables()
    {
        TunerString.Init(0, 0, 0, 100f, 1);
        // A format of its own bypasses the table, so the value is rounded to 12.36 and not cut to
        // 12.3.
        Assert.Equal("12.36", TunerString.ToStringNonAlloc(12.356f, "0.00"));

        // Five decimals are asked for, but the tables stop at three: 12.3569 becomes 12.356.
        TunerString.Init(0, 0, 0, 100f, 5);

        Assert.Equal("12.356", TunerString.ToStringNonAlloc(12.3569f));
        Assert.Equal(99.999f, TunerString.MaxFloat, 3);
    }

    [Fact]
    public void SmallerRangesKeepTheTablesAndDisposeEmptiesThem()
    {
        TunerString.Init(-50, 50, -5f, 5f, 1);
        TunerString.Init(-2, 2, -1f, 1f, 1);
        // Integer bounds are inclusive, while the float tables end one step short of the bound:
        // 4.9 for 5 with one decimal.
        Assert.Equal((-50, 50, -4.9f, 4.9f), (TunerString.MinInt, TunerString.MaxInt, TunerString.MinFloat, TunerString.MaxFloat));

        TunerString.Dispose();

        // A minimum above the maximum marks an empty range.
        Assert.Equal((0, -1), (TunerString.MinInt, TunerString.MaxInt));
    }

    [Fact]
    public void HugeTablesAreCapped()
    {
        TunerString.Init(int.MinValue, int.MaxValue, -1e9f, 1e9f, 1);

        // The cap leaves 200,000 entries, with zero counted on the positive side.
        Assert.Equal((-100_000, 99_999), (TunerString.MinInt, TunerString.MaxInt));
    }
}
