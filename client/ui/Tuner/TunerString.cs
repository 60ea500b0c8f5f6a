/*
 * Init fills the lookup tables that the ToStringNonAlloc overloads index, and a number without an
 * entry goes through the ordinary formatter instead. The tables, the decimal format and its
 * multiplier live together in one Tables object obtained from the current EngineContext. ToIndex
 * and FromIndex convert between floats and table positions with that multiplier, so float entries
 * are valid only for the format they were built with. Lookups also work before Init and after
 * Dispose, but then they format on each call.
 */
using System.Globalization;
using Engine.Core;

namespace QK.Tuner;

/// <summary>
/// Number texts from tables made once, so the overlay's periodic texts need no new strings: integers in a range
/// and floats in a range at a fixed number of decimals (cut toward zero to the table's step). Values outside the
/// tables, and infinities and NaN, are formatted afresh. Tables only grow, up to 100 000 entries each.
/// </summary>
public static class TunerString
{
#pragma warning disable IDE1006 // the names the overlay's interface gives them
    public const int k_maxFixedPoints = 3;
#pragma warning restore IDE1006

    private const int MaxTableEntries = 100_000;

    /// <summary>
    /// Entry 0 holds -1, so the length is the magnitude of the lowest entry; an empty table gives
    /// 0.
    /// </summary>
    public static int MinInt => -Here.NegativeInt.Length;

    /// <summary>
    /// An empty table gives -1, so even a requested maximum of 0 builds a table.
    /// </summary>
    public static int MaxInt => Here.PositiveInt.Length - 1;

    /// <summary>
    /// With one decimal, 100 entries give -9.9 and an empty table gives 0.1.
    /// </summary>
    public static float MinFloat => FromIndex(1 - Here.NegativeFloat.Length);

    public static float MaxFloat => FromIndex(Here.PositiveFloat.Length - 1);

    private static Tables Here => EngineContext.Current.GetOrAdd(static () => new Tables());

    public static float FromIndex(int i) => i / Here.DecimalMultiplier;

    /// <summary>|truncate(multiplier × f)|; 0 for values that have no index (NaN, infinities, beyond the int range).</summary>
    public static int ToIndex(float f)
    {
        // With one decimal, 1.27 and -1.27 both give 12; the sign is lost, so callers choose the
        // table by it.
        var scaled = System.Math.Truncate((double)Here.DecimalMultiplier * f);
        return double.IsFinite(scaled) && System.Math.Abs(scaled) <= int.MaxValue ? (int)System.Math.Abs(scaled) : 0;
    }

    public static void Init(int minNegativeInt, int maxPositiveInt, float minNegativeFloat, float maxPositiveFloat, int fixedPoints)
    {
        var here = Here;
        // At least one decimal remains, because the loop below starts at 1: 0 and 1 both give
        // "0.0", while 2 gives "0.00" and multiplier 100.
        var points = System.Math.Min(fixedPoints, k_maxFixedPoints);
        var multiplier = 10f;
        var format = "0.0";
        for (var i = 1; i < points; i++)
        {
            multiplier *= 10f;
            format += "0";
        }

        if (format != here.FloatFormat)
        {
            // Texts of the old step would be wrong at the new one.
            here.NegativeFloat = [];
            here.PositiveFloat = [];
        }

        // This must precede the float tables below, since ToIndex, FromIndex, MinFloat and
        // MaxFloat read the stored multiplier.
        here.DecimalMultiplier = multiplier;
        here.FloatFormat = format;

        if (minNegativeInt < 0 && minNegativeInt < MinInt)
        {
            // Widening to long first keeps the negation of int.MinValue from overflowing.
            var count = Capped(-(long)minNegativeInt, "negative integers");
            here.NegativeInt = Enumerable.Range(1, count).Select(i => (-i).ToString(CultureInfo.InvariantCulture)).ToArray();
        }

        if (maxPositiveInt >= 0 && MaxInt < maxPositiveInt)
        {
            var count = Capped(maxPositiveInt + 1L, "positive integers");
            here.PositiveInt = Enumerable.Range(0, count).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
        }

        var negative = ToIndex(minNegativeFloat);
        // ToIndex drops the sign, so the comparison with MinFloat is what turns positive arguments
        // away.
        if (negative > 0 && minNegativeFloat < MinFloat)
        {
            var count = Capped(negative, "negative floats");
            here.NegativeFloat = Enumerable.Range(0, count).Select(i => (-FromIndex(i)).ToString(format, CultureInfo.InvariantCulture)).ToArray();
        }

        var positive = ToIndex(maxPositiveFloat);
        if (positive > 0 && maxPositiveFloat > MaxFloat)
        {
            var count = Capped(positive, "positive floats");
            here.PositiveFloat = Enumerable.Range(0, count).Select(i => FromIndex(i).ToString(format, CultureInfo.InvariantCulture)).ToArray();
        }
    }

    public static string ToStringNonAlloc(int value)
    {
        var here = Here;
        if (value < 0 && -(long)value <= here.NegativeInt.Length)
        {
            // -1 reads entry 0 and -5 reads entry 4.
            return here.NegativeInt[-value - 1];
        }

        if (value >= 0 && value < here.PositiveInt.Length)
        {
            return here.PositiveInt[value];
        }

        return value.ToString(CultureInfo.InvariantCulture);
    }

    public static string ToStringNonAlloc(float value)
    {
        var here = Here;
        // ToIndex gives 0 for infinities, which would otherwise read as the text of entry 0.
        if (float.IsFinite(value))
        {
            var i = ToIndex(value);
            if (value < 0 && i < here.NegativeFloat.Length)
            {
                return here.NegativeFloat[i];
            }

            if (value >= 0 && i < here.PositiveFloat.Length)
            {
                return here.PositiveFloat[i];
            }
        }

        return value.ToString(here.FloatFormat, CultureInfo.InvariantCulture);
    }

    public static string ToStringNonAlloc(float value, string format) =>
        format == Here.FloatFormat ? ToStringNonAlloc(value) : value.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// The format and multiplier stay, so later texts keep their decimals and a new Init can refill
    /// the tables.
    /// </summary>
    public static void Dispose()
    {
        var here = Here;
        here.NegativeInt = [];
        here.PositiveInt = [];
        here.NegativeFloat = [];
        here.PositiveFloat = [];
    }

    private static int Capped(long entries, string what)
    {
        if (entries <= MaxTableEntries)
        {
            return (int)entries;
        }

        Log.Warning($"TunerString: a table of {entries} {what} is more than {MaxTableEntries}; it keeps {MaxTableEntries}");
        return MaxTableEntries;
    }

    /// <summary>
    /// FloatFormat and DecimalMultiplier must change together: the defaults pair one decimal with
    /// 10.
    /// </summary>
    private sealed class Tables
    {
        public string FloatFormat = "0.0";
        public float DecimalMultiplier = 10f;
        public string[] NegativeInt = [];
        public string[] PositiveInt = [];
        public string[] NegativeFloat = [];
        public string[] PositiveFloat = [];
    }
}
