using System.Globalization;

namespace Brenvik.FloatingPoint;

/// <summary>Conversions, parsing, rounding and the short display form of <see cref="ScientificFloat"/>.</summary>
public static class Extensions
{
    // The format and the text of the usual few decimals fit on the stack; absurd counts go to the heap.
    private const int StackTextLength = 256;

    public static ScientificFloat Scientify(this decimal value) => ScientificFloat.FromDecimal(value);

    public static ScientificFloat Scientify(this float value) => ScientificFloat.FromSingle(value);

    public static ScientificFloat Scientify(this double value) => ScientificFloat.FromDouble(value);

    /// <summary>
    /// Reads a string of decimal digits such as a long integer from its first six characters and its length:
    /// "123456789" gives 1.23456 × 10^8. An unreadable head or "0" gives zero.
    /// </summary>
    public static ScientificFloat ParseScientificFloat(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var head = s.AsSpan(0, Math.Min(6, s.Length));
        var k = Math.Min(5, Math.Max(s.Length - 1, 0));
        if (float.TryParse(head, NumberStyles.Float, CultureInfo.CurrentCulture, out var a) && (a != 0f || s.Length > 1))
        {
            return new ScientificFloat(a / PowersOfTen.Single(k), s.Length - 1);
        }

        return ScientificFloat.Zero;
    }

    /// <summary>Reads "prefix e power" (either case, a leading '+' allowed on the power), such as "1.5E+3".</summary>
    /// <exception cref="IndexOutOfRangeException">The text has no 'e'.</exception>
    /// <exception cref="FormatException">A piece is not a number.</exception>
    public static ScientificFloat ParseScientificFloatString(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var pieces = s.ToLowerInvariant().Split('e');
        var prefix = float.Parse(pieces[0], NumberStyles.Float, CultureInfo.CurrentCulture);
        var power = int.Parse(pieces[1], NumberStyles.Integer, CultureInfo.CurrentCulture);
        return prefix == 0f && power == 0 ? ScientificFloat.Zero : new ScientificFloat(prefix, power);
    }

    /// <summary>value × a factor drawn uniformly from [1 − min, max + 1].</summary>
    public static ScientificFloat Random(ScientificFloat value, float min, float max) =>
        Random(value, min, max, Lustrava.Game.Gameplay.GameRandom.Shared);

    /// <summary>value × a factor drawn from <paramref name="random"/> uniformly in [1 − min, max + 1].</summary>
    public static ScientificFloat Random(ScientificFloat value, float min, float max, System.Random random)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(random);
        var low = 1f - min;
        var high = max + 1f;
        return value * (low + random.NextSingle() * (high - low));
    }

    /// <summary>Rounds the prefix (halves to even) to min(digits, |power|) decimals, in place; returns the value.</summary>
    public static ScientificFloat Round(this ScientificFloat value, int digits) =>
        RoundPrefix(value, digits, MidpointRounding.ToEven);

    /// <summary>Rounds the prefix down to min(digits, |power|) decimals, in place; returns the value.</summary>
    public static ScientificFloat FloorToInt(this ScientificFloat value, int digits) =>
        RoundPrefix(value, digits, MidpointRounding.ToNegativeInfinity);

    /// <summary>10^power × prefix in double precision; infinite beyond the double range.</summary>
    public static double ToDouble(this ScientificFloat value) => (double)value;

    /// <summary>
    /// Below a thousand the whole number grouped by the current culture ("n0"); from a thousand on the
    /// mantissa of the thousands group with at most <paramref name="decimalPlaces"/> decimals and a suffix:
    /// 12.35k, 1.5m, 3b, 7t, 1aa.
    /// </summary>
    public static string Beautify(this ScientificFloat data, int decimalPlaces)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(decimalPlaces);
        if (data.Power < 3)
        {
            return (PowersOfTen.Double(data.Power) * data.Prefix).ToString("n0", CultureInfo.CurrentCulture);
        }

        var v = Math.Round(PowersOfTen.Double(data.Power % 3) * data.Prefix, 3, MidpointRounding.ToEven);
        var formatLength = 2 + decimalPlaces;
        var length = formatLength + decimalPlaces + 32;
        Span<char> buffer = length <= StackTextLength ? stackalloc char[StackTextLength] : new char[length];
        var format = buffer[..formatLength];
        format[0] = '0';
        format[1] = '.';
        format[2..].Fill('#');
        var text = buffer[formatLength..];
        if (!v.TryFormat(text, out var written, format, CultureInfo.CurrentCulture))
        {
            return v.ToString(format.ToString(), CultureInfo.CurrentCulture) + PresentationPostFix(data.Power);
        }

        written += WritePostFix(data.Power, text[written..]);
        return new string(text[..written]);
    }

    private static ScientificFloat RoundPrefix(ScientificFloat value, int digits, MidpointRounding mode)
    {
        ArgumentNullException.ThrowIfNull(value);
        var q = (int)Math.Min(digits, Math.Abs((long)value.Power));
        var n = Math.Round(value.Prefix * PowersOfTen.Double(q), mode);
        value.Prefix = (float)(n * PowersOfTen.Double(-q));
        return value;
    }

    private static string PresentationPostFix(int power)
    {
        Span<char> suffix = stackalloc char[2];
        return new string(suffix[..WritePostFix(power, suffix)]);
    }

    // One letter per thousands group up to t, then two letters aa, ab, ... az, ba, ...
    private static int WritePostFix(int power, Span<char> destination)
    {
        var g = power / 3;
        switch (g)
        {
            case 0:
                return 0;
            case 1:
                destination[0] = 'k';
                return 1;
            case 2:
                destination[0] = 'm';
                return 1;
            case 3:
                destination[0] = 'b';
                return 1;
            case 4:
                destination[0] = 't';
                return 1;
            default:
                destination[0] = (char)('a' + ((g - 5) / 26));
                destination[1] = (char)('a' + ((g - 5) % 26));
                return 2;
        }
    }
}
