using System.Globalization;

namespace Lustrava.GmServer.WebConsole;

/// <summary>How the console writes times, numbers and the values it must not show whole.</summary>
public static class Text
{
    public static string Time(DateTimeOffset at) =>
        at == DateTimeOffset.UnixEpoch ? "–" : at.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    public static string Time(long unixMs) => unixMs <= 0 ? "–" : Time(DateTimeOffset.FromUnixTimeMilliseconds(unixMs));

    public static string Number(double value) =>
        value.ToString(Math.Abs(value % 1) < 1e-9 ? "#,0" : "#,0.0", CultureInfo.InvariantCulture);

    /// <summary>Seconds as "95 s", "12 min 5 s" or "3 h 2 min".</summary>
    public static string Seconds(double seconds)
    {
        var s = (long)Math.Round(seconds);
        return s switch
        {
            < 60 => s.ToString(CultureInfo.InvariantCulture) + " s",
            < 3600 => $"{s / 60} min {s % 60} s",
            _ => $"{s / 3600:#,0} h {s % 3600 / 60} min",
        };
    }

    /// <summary>
    /// The start and end of a receipt or push token and its length: enough to tell two apart,
    /// not enough to replay one.
    /// </summary>
    public static string Shorten(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return "–";
        }

        var keep = value.Length >= 24 ? 6 : value.Length / 4;
        var tail = value.Length >= 24 ? 4 : 0;
        return value[..keep] + "…" + value[^tail..] + $" ({value.Length} chars)";
    }
}
