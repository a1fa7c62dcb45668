/*
 * Pins the pure helpers behind the console pages: HTML encoding, token shortening, chart rounding
 * and the check on a sign-in return path. A test hands literal input to one static helper and
 * compares the exact result, so no server is started and no state is shared between cases.
 */
using Lustrava.GmServer.WebConsole;

namespace Lustrava.Gm.Tests;

public sealed class ConsoleMarkupTests
{
    [Theory]
    [InlineData("<script>alert(1)</script>", "&lt;script&gt;alert(1)&lt;/script&gt;")]
    [InlineData("\" onmouseover=\"x", "&quot; onmouseover=&quot;x")]
    [InlineData("it's & more", "it&#x27;s &amp; more")]
    public void Every_hole_is_encoded_in_text_and_in_attributes(string value, string encoded)
    {
        var markup = Html.Of($"""<td title="{value}">{value}</td>""");

        Assert.Equal($"""<td title="{encoded}">{encoded}</td>""", markup.Value);
    }

    [Fact]
    public void Markup_built_before_is_kept_and_numbers_are_written_the_same_everywhere()
    {
        // The inner hole is encoded once, and the outer call must then recognise finished markup
        // and leave it alone, or &lt; would turn into &amp;lt;. The decimal point in 1234.5 must
        // not follow the machine's culture.
        var inner = Html.Of($"<b>{"<i>"}</b>");

        Assert.Equal("<p><b>&lt;i&gt;</b> 1234.5</p>", Html.Of($"<p>{inner} {1234.5}</p>").Value);
    }

    /// <summary>
    /// What survives shrinks with the length: 44 characters keep six and four, 11 keep only the
    /// first two, 3 keep none, and an empty value becomes a dash.
    /// </summary>
    [Theory]
    [InlineData("RECEIPT-0123456789abcdefghijklmnopqrstuvwxyz", "RECEIP…wxyz (44 chars)")]
    [InlineData("short-token", "sh… (11 chars)")]
    [InlineData("abc", "… (3 chars)")]
    [InlineData("", "–")]
    public void Receipts_and_tokens_keep_only_their_ends(string value, string shown)
    {
        Assert.Equal(shown, Text.Shorten(value));
    }

    /// <summary>
    /// The top is four equal steps: 7634 gives 4 × 2000, 0.3 gives 4 × 0.1. Whole values never step
    /// below 1, so 1 still ends on 4.
    /// </summary>
    [Theory]
    [InlineData(1, true, 4)]
    [InlineData(3, true, 4)]
    [InlineData(7634, true, 8000)]
    [InlineData(10000, true, 10000)]
    [InlineData(2688308, true, 4000000)]
    [InlineData(2.4, false, 4)]
    [InlineData(0.3, false, 0.4)]
    public void The_axis_ends_on_four_round_steps_that_reach_the_highest_bar(double value, bool whole, double top)
    {
        Assert.Equal(top, BarChart.NiceMax(value, whole), 9);
    }

    [Theory]
    [InlineData(950, "950")]
    [InlineData(25_700, "25.7k")]
    [InlineData(2_571_421, "2.57M")]
    [InlineData(250_000_000, "250M")]
    public void Long_numbers_are_written_short_on_narrow_bars(double value, string text)
    {
        Assert.Equal(text, BarChart.Compact(value));
    }

    /// <summary>
    /// The bare "/console" is refused too: the trailing slash is part of the required prefix.
    /// </summary>
    [Theory]
    [InlineData("/console/players?q=x", true)]
    [InlineData("/console/../admin", false)]
    [InlineData("//evil.example/console/", false)]
    [InlineData("https://evil.example/console/x", false)]
    [InlineData("/console", false)]
    [InlineData("/console/\\evil", false)]
    public void Sign_in_only_returns_to_a_page_of_the_console(string path, bool local)
    {
        Assert.Equal(local, ConsolePaths.IsLocal(path));
    }
}
