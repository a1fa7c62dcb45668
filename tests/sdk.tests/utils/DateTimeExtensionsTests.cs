/*
 * Checks that FromUnixTimestamp turns int seconds and long milliseconds into the same kind of UTC
 * date.
 */
using TavrinUtils;

namespace Lustrava.Sdk.Tests.Utils;

public sealed class DateTimeExtensionsTests
{
    /// <summary>
    /// The K format prints Z only for a UTC date, so the rows for zero and below also show that
    /// those inputs give the minimum date with no time zone set.
    /// </summary>
    [Theory]
    [InlineData(0, "0001-01-01T00:00:00")]
    [InlineData(-5, "0001-01-01T00:00:00")]
    [InlineData(1, "1970-01-01T00:00:01Z")]
    [InlineData(1_700_000_000, "2023-11-14T22:13:20Z")]
    public async Task Seconds_become_a_utc_date(int seconds, string expected) =>
        Assert.Equal(expected, seconds.FromUnixTimestamp().ToString("yyyy-MM-ddTHH:mm:ssK", null));

    /// <summary>
    /// Too large a value is held at the last millisecond of year 9999 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0L, "0001-01-01T00:00:00.000")]
    [InlineData(-1L, "0001-01-01T00:00:00.000")]
    [InlineData(1000L, "1970-01-01T00:00:01.000Z")]
    [InlineData(1_700_000_000_123L, "2023-11-14T22:13:20.123Z")]
    [InlineData(long.MaxValue, "9999-12-31T23:59:59.999Z")]
    public async Task Milliseconds_become_a_utc_date(long milliseconds, string expected) =>
        Assert.Equal(expected, milliseconds.FromUnixTimestamp().ToString("yyyy-MM-ddTHH:mm:ss.fffK", null));

    [Fact]
    public async Task Both_forms_agree_on_the_same_instant() =>
        Assert.Equal(1.FromUnixTimestamp(), 1000L.FromUnixTimestamp());
}
