using System.Globalization;

namespace Brenvik.FloatingPoint;

/// <summary>
/// A big number: a float mantissa (<see cref="Prefix"/>) times ten to an int exponent (<see cref="Power"/>).
/// A reference type; operators return new objects except where they hand back an operand.
/// </summary>
public sealed class ScientificFloat
{
    private const string PrefixTooSmallMessage = "Prefix of a scientific expression should be higher than 1!";

    // Operands whose exponents lie further apart than this cannot affect each other's float mantissa.
    private const int AdditionPowerRange = 30;

    private const float ClampedPrefix = 9.99f;

    private float _prefix;
    private int _power;

    /// <summary>Zero.</summary>
    public ScientificFloat()
    {
    }

    /// <summary>Normalises the value so that 1 ≤ |prefix| &lt; 10, or stores zero as (0, 0).</summary>
    /// <exception cref="ArgumentException">The prefix cannot be normalised to at least 1.</exception>
    public ScientificFloat(float prefix, int power)
        : this(prefix, (long)power)
    {
    }

    private ScientificFloat(float prefix, long power)
    {
        if (prefix == 0f)
        {
            return;
        }

        var a = MathF.Abs(prefix);
        if (!(a >= 1f && a < 10f))
        {
            // Truncation toward zero on purpose: a magnitude below 1 is only lifted when its logarithm is whole.
            var k = (int)MathF.Log10(a);
            var scaled = a / PowersOfTen.Single(k);
            if (a >= 10f)
            {
                // The float logarithm can round across a whole number right next to a power of ten.
                if (scaled < 1f)
                {
                    k--;
                    scaled = a / PowersOfTen.Single(k);
                }
                else if (scaled >= 10f)
                {
                    k++;
                    scaled = a / PowersOfTen.Single(k);
                }
            }

            a = scaled;
            power += k;
        }

        if (!(a >= 1f))
        {
            throw new ArgumentException(PrefixTooSmallMessage, nameof(prefix));
        }

        _prefix = prefix < 0f ? -a : a;
        _power = SaturatePower(power);
    }

    /// <summary>Raised when <see cref="Prefix"/> or <see cref="Power"/> changes through its setter.</summary>
    public event Action? PropertyChanged;

    /// <summary>The mantissa. The setter stores the value as given, without normalising.</summary>
    public float Prefix
    {
        get => _prefix;
        set
        {
            if (_prefix.Equals(value))
            {
                return;
            }

            _prefix = value;
            PropertyChanged?.Invoke();
        }
    }

    /// <summary>The decimal exponent. The setter stores the value as given, without normalising.</summary>
    public int Power
    {
        get => _power;
        set
        {
            if (_power == value)
            {
                return;
            }

            _power = value;
            PropertyChanged?.Invoke();
        }
    }

    /// <summary>A new zero.</summary>
    public static ScientificFloat Zero => new();

    /// <summary>A new 9.99999 × 10^2147483647.</summary>
    public static ScientificFloat MaxValue => new(9.99999f, int.MaxValue);

    /// <summary>A new 9.99999 × 10^-2147483648: the smallest positive magnitude, not the most negative value.</summary>
    public static ScientificFloat MinValue => new(9.99999f, int.MinValue);

    public static ScientificFloat operator +(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (PowersClose(a, b))
        {
            return AddCore(a._prefix, b._prefix, a._power, b._power);
        }

        return a > b ? a : b;
    }

    public static ScientificFloat operator -(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (PowersClose(a, b))
        {
            return AddCore(a._prefix, -b._prefix, a._power, b._power);
        }

        return a >= b ? a : new ScientificFloat(-b._prefix, b._power);
    }

    public static ScientificFloat operator *(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a._prefix == 0f || b._prefix == 0f)
        {
            return Zero;
        }

        return MultiplyCore(a._prefix, b._prefix, a._power, b._power);
    }

    /// <exception cref="DivideByZeroException">The divisor is zero.</exception>
    public static ScientificFloat operator /(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a._prefix == 0f)
        {
            return Zero;
        }

        if (b._prefix == 0f)
        {
            throw new DivideByZeroException("A scientific value cannot be divided by zero.");
        }

        var e = a._power == int.MaxValue && b._power < 0 ? -1 : -(long)b._power - 1;
        return MultiplyCore(a._prefix, 10f / b._prefix, a._power, e);
    }

    /// <summary>
    /// a − b × q where q is a ÷ b with only its mantissa truncated; for quotients of 10 and more this is
    /// not the arithmetic remainder.
    /// </summary>
    public static ScientificFloat operator %(ScientificFloat a, ScientificFloat b)
    {
        var q = a / b;
        q.Prefix = q._power < 0 ? 0f : MathF.Truncate(q._prefix);
        return a - b * q;
    }

    /// <summary>Compares the power first whatever the signs, then the prefix.</summary>
    public static bool operator >(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return a._power > b._power || (a._power == b._power && a._prefix > b._prefix);
    }

    /// <summary>Compares the power first whatever the signs, then the prefix.</summary>
    public static bool operator <(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return a._power < b._power || (a._power == b._power && a._prefix < b._prefix);
    }

    public static bool operator >=(ScientificFloat a, ScientificFloat b) => a == b || a > b;

    public static bool operator <=(ScientificFloat a, ScientificFloat b) => a == b || a < b;

    public static bool operator ==(ScientificFloat? a, ScientificFloat? b)
    {
        if (a is null || b is null)
        {
            return a is null && b is null;
        }

        if (a._prefix == 0f && b._prefix == 0f)
        {
            return true;
        }

        return a._power == b._power && a._prefix == b._prefix;
    }

    public static bool operator !=(ScientificFloat? a, ScientificFloat? b)
    {
        if (a is null || b is null)
        {
            return !(a is null && b is null);
        }

        if (ReferenceEquals(a, b) || (a._prefix == 0f && b._prefix == 0f))
        {
            return false;
        }

        return a._power != b._power || a._prefix != b._prefix;
    }

    public static implicit operator ScientificFloat(float value) => FromSingle(value);

    public static implicit operator ScientificFloat(double value) => FromDouble(value);

    public static implicit operator ScientificFloat(decimal value) => FromDecimal(value);

    public static implicit operator ScientificFloat(int value) => FromDecimal(value);

    public static implicit operator ScientificFloat(ulong value) => FromDecimal(value);

    /// <summary>10^power × prefix in double precision; infinite beyond the double range.</summary>
    public static explicit operator double(ScientificFloat value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return PowersOfTen.Double(value._power) * value._prefix;
    }

    /// <summary>The double value truncated; a negative one is truncated as a signed integer and reinterpreted.</summary>
    public static explicit operator ulong(ScientificFloat value)
    {
        var d = (double)value;
        return d < 0d ? unchecked((ulong)(long)d) : (ulong)d;
    }

    /// <summary>a when a &gt; b, else b (the operand itself).</summary>
    public static ScientificFloat Max(ScientificFloat a, ScientificFloat b) => a > b ? a : b;

    /// <summary>b when a &gt; b, else a (the operand itself).</summary>
    public static ScientificFloat Min(ScientificFloat a, ScientificFloat b) => a > b ? b : a;

    /// <summary>The prefix, then "E" for a negative power or "E+" otherwise, then the power: 1.5E+3, 1.5E-3.</summary>
    public override string ToString() =>
        string.Create(CultureInfo.CurrentCulture, $"{_prefix}{(_power < 0 ? "E" : "E+")}{_power}");

    public override bool Equals(object? obj) => obj is ScientificFloat other && this == other;

    public override int GetHashCode() => _prefix == 0f ? 0 : HashCode.Combine(_prefix, _power);

    internal static ScientificFloat FromSingle(float value)
    {
        if (MathF.Abs(value) <= 1.0e-45f)
        {
            return Zero;
        }

        RejectNonFinite(float.IsFinite(value), value);
        Span<char> text = stackalloc char[64];
        return value.TryFormat(text, out var written, "E", CultureInfo.CurrentCulture)
            ? FromExponentText(text[..written])
            : FromExponentText(value.ToString("E", CultureInfo.CurrentCulture));
    }

    internal static ScientificFloat FromDouble(double value)
    {
        if (Math.Abs(value) <= 5.0e-324)
        {
            return Zero;
        }

        RejectNonFinite(double.IsFinite(value), value);
        Span<char> text = stackalloc char[64];
        return value.TryFormat(text, out var written, "E", CultureInfo.CurrentCulture)
            ? FromExponentText(text[..written])
            : FromExponentText(value.ToString("E", CultureInfo.CurrentCulture));
    }

    internal static ScientificFloat FromDecimal(decimal value)
    {
        if (value == 0m)
        {
            return Zero;
        }

        Span<char> text = stackalloc char[64];
        return value.TryFormat(text, out var written, "E", CultureInfo.CurrentCulture)
            ? FromExponentText(text[..written])
            : FromExponentText(value.ToString("E", CultureInfo.CurrentCulture));
    }

    private static void RejectNonFinite(bool isFinite, double value)
    {
        if (!isFinite)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "A scientific value cannot be made from an infinite or not-a-number value.");
        }
    }

    // The exponential text ("d.ddddddE+ddd") gives the 7-digit float prefix and the power without rounding twice.
    private static ScientificFloat FromExponentText(ReadOnlySpan<char> text)
    {
        var e = text.IndexOf('E');
        var prefix = float.Parse(text[..e], NumberStyles.Float, CultureInfo.CurrentCulture);
        var power = int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.CurrentCulture);
        return new ScientificFloat(prefix, power);
    }

    private static bool PowersClose(ScientificFloat a, ScientificFloat b) =>
        Math.Abs((long)a._power - b._power) <= AdditionPowerRange;

    private static ScientificFloat AddCore(float aPrefix, float bPrefix, int aPower, int bPower)
    {
        var m = Math.Min(aPower, bPower);
        var x = ClampPrefix(PowersOfTen.Single(aPower - m) * aPrefix);
        var y = ClampPrefix(PowersOfTen.Single(bPower - m) * bPrefix);
        if (x + y == 0f)
        {
            return Zero;
        }

        var s = (double)x + y;
        var d = (int)Math.Floor(Math.Log10(Math.Abs(s)));
        return new ScientificFloat(ClampPrefix((float)(s / PowersOfTen.Double(d))), (long)m + d);
    }

    private static ScientificFloat MultiplyCore(float aPrefix, float bPrefix, long aPower, long bPower)
    {
        // The constructor takes the whole-number part of the product's logarithm into the power.
        var p = aPrefix * bPrefix;
        return new ScientificFloat(ClampPrefix(p), aPower + bPower);
    }

    private static float ClampPrefix(float prefix)
    {
        if (prefix >= float.MaxValue)
        {
            return ClampedPrefix;
        }

        return prefix <= -float.MaxValue ? -ClampedPrefix : prefix;
    }

    // Exponents past the int range stay at its edge instead of wrapping round to the other end.
    private static int SaturatePower(long power) => (int)Math.Clamp(power, int.MinValue, int.MaxValue);
}
