namespace TavrinUtils;

public static class DateTimeExtensions
{
    /// <summary>Seconds since the Unix epoch as a UTC date; zero or less gives <see cref="DateTime.MinValue"/>.</summary>
    public static DateTime FromUnixTimestamp(this int timestamp) =>
        timestamp <= 0 ? DateTime.MinValue : DateTime.UnixEpoch.AddSeconds(timestamp);

    /// <summary>Milliseconds since the Unix epoch as a UTC date; zero or less gives <see cref="DateTime.MinValue"/>,
    /// and a value beyond the last representable date gives <see cref="DateTime.MaxValue"/> rather than throwing.</summary>
    public static DateTime FromUnixTimestamp(this long timestamp)
    {
        if (timestamp <= 0) return DateTime.MinValue;
        var maxMilliseconds = (DateTime.MaxValue - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;
        if (timestamp > maxMilliseconds) return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
        return DateTime.UnixEpoch.AddMilliseconds(timestamp);
    }
}
