using System.Globalization;

namespace Brenvik.FloatingPoint;

/// <summary>Exact-as-possible powers of ten, looked up instead of computed on every operation.</summary>
internal static class PowersOfTen
{
    private const int MinSingle = -45;
    private const int MaxSingle = 38;
    private const int MinDouble = -323;
    private const int MaxDouble = 308;

    private static readonly float[] Singles = BuildSingles();
    private static readonly double[] Doubles = BuildDoubles();

    /// <summary>10^k rounded to float; 0 below and infinity above the float range.</summary>
    public static float Single(int k)
    {
        if (k < MinSingle)
        {
            return 0f;
        }

        return k > MaxSingle ? float.PositiveInfinity : Singles[k - MinSingle];
    }

    /// <summary>10^k rounded to double; 0 below and infinity above the double range.</summary>
    public static double Double(int k)
    {
        if (k < MinDouble)
        {
            return 0d;
        }

        return k > MaxDouble ? double.PositiveInfinity : Doubles[k - MinDouble];
    }

    private static float[] BuildSingles()
    {
        var table = new float[MaxSingle - MinSingle + 1];
        for (var k = MinSingle; k <= MaxSingle; k++)
        {
            // Parsing the decimal text rounds once, straight to float.
            table[k - MinSingle] = float.Parse("1e" + k.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        }

        return table;
    }

    private static double[] BuildDoubles()
    {
        var table = new double[MaxDouble - MinDouble + 1];
        for (var k = MinDouble; k <= MaxDouble; k++)
        {
            table[k - MinDouble] = double.Parse("1e" + k.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        }

        return table;
    }
}
