using System.Globalization;

namespace Lustrava.Game.Numbers;

/// <summary>
/// The short coin text: full digits below 10 000 in magnitude, else the amount in thousands, millions,
/// billions (and, for longs, trillions) cut to one decimal with a K, M, B or T suffix. Commas become points.
/// </summary>
public static class KiloFormatter
{
    private const ulong ShortFormFrom = 10_000;

    // A sign, 20 digits, a decimal separator of a few characters and the suffix fit with room to spare.
    private const int MaxTextLength = 64;

    private static readonly (ulong Divisor, char Suffix)[] Tiers =
    [
        (1_000_000_000_000, 'T'),
        (1_000_000_000, 'B'),
        (1_000_000, 'M'),
        (1_000, 'K'),
    ];

    // The int form never reaches the trillions.
    private const int FirstIntTier = 1;

    public static string KiloFormat(int num) => Format(num, FirstIntTier);

    public static string KiloFormat(long num) => Format(num, 0);

    private static string Format(long num, int firstTier)
    {
        Span<char> text = stackalloc char[MaxTextLength];
        int written;
        if (num >= (long)ShortFormFrom)
        {
            written = WriteShort((ulong)num, firstTier, text);
        }
        else if (num <= -(long)ShortFormFrom)
        {
            // The magnitude is taken unsigned, so the smallest value has one as well.
            text[0] = '-';
            written = 1 + WriteShort(unchecked((ulong)-num), firstTier, text[1..]);
        }
        else if (!num.TryFormat(text, out written, "N0", CultureInfo.CurrentCulture))
        {
            return num.ToString("N0", CultureInfo.CurrentCulture).Replace(',', '.');
        }

        text = text[..written];
        text.Replace(',', '.');
        return new string(text);
    }

    // "{0:0.#}" of the quotient cut (not rounded) to one decimal, then the suffix letter.
    private static int WriteShort(ulong magnitude, int firstTier, Span<char> destination)
    {
        var tier = firstTier;
        while (tier < Tiers.Length - 1 && magnitude < Tiers[tier].Divisor)
        {
            tier++;
        }

        var (divisor, suffix) = Tiers[tier];
        var tenths = magnitude / (divisor / 10);
        var whole = tenths / 10;
        var digit = (int)(tenths % 10);
        whole.TryFormat(destination, out var written, default, CultureInfo.InvariantCulture);
        if (digit != 0)
        {
            var separator = NumberFormatInfo.CurrentInfo.NumberDecimalSeparator;
            separator.CopyTo(destination[written..]);
            written += separator.Length;
            destination[written++] = (char)('0' + digit);
        }

        destination[written++] = suffix;
        return written;
    }
}
