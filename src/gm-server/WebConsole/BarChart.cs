/*
 * Turns a list of labelled values into one SVG figure, and holds the number helpers that go with
 * it. Draw picks the top of the axis with NiceMax, divides the plot into equal slots, and then
 * builds the grid and the bars as separate pieces of markup that it joins at the end. Compact
 * shortens numbers that would not fit, and N writes coordinates. Nothing is kept between calls.
 */
using System.Globalization;

namespace Lustrava.GmServer.WebConsole;

/// <summary>A vertical bar chart drawn as SVG on the server: axis, grid lines, labelled bars.</summary>
public static class BarChart
{
    /// <summary>
    /// Sizes are in viewBox units. The margins leave a plot of 880 by 232, with room for axis
    /// numbers on the left and bar labels below.
    /// </summary>
    private const int Width = 960;
    private const int Height = 300;
    private const int Left = 64;
    private const int Right = 16;
    private const int Top = 24;
    private const int Bottom = 44;

    public static Markup Draw(string title, IReadOnlyList<Bar> bars, Func<double, string> format)
    {
        // Max below throws on an empty list, so this case has to leave first.
        if (bars.Count == 0)
        {
            return Html.Of($"<p class=\"empty\">Nothing to draw yet.</p>");
        }

        var max = NiceMax(bars.Max(b => b.Value), bars.All(b => b.Value == Math.Floor(b.Value)));
        var plotWidth = Width - Left - Right;
        var plotHeight = Height - Top - Bottom;
        // Each bar gets an equal slot and fills 72% of it: 10 bars give slots of 88 and bars about
        // 63 wide.
        var slot = plotWidth / (double)bars.Count;
        var barWidth = Math.Max(1, slot * 0.72);
        // At most 24 labels are drawn. 60 bars give 3, so bars 0, 3, 6 and so on are labelled.
        var labelEvery = (int)Math.Ceiling(bars.Count / 24.0);
        var showValues = bars.Count <= 24;
        // Long numbers are written short where the space is narrow: "2.57M" over a thin bar.
        var axisFormat = format(max).Length > 7 ? Compact : format;
        // Takes 7.5 units as the width of a character. One value too wide for its slot switches
        // all of them, so the bars share one style.
        var valueFormat = bars.Any(b => format(b.Value).Length * 7.5 > slot) ? Compact : format;

        var grid = Html.Each(Enumerable.Range(0, 5), i =>
        {
            var value = max * i / 4;
            // SVG's y grows downwards, so heights are subtracted from the bottom of the plot; i =
            // 0 is the baseline.
            var y = Top + plotHeight - (plotHeight * i / 4.0);
            return Html.Of($"""<line class="grid" x1="{Left}" x2="{Width - Right}" y1="{N(y)}" y2="{N(y)}"/><text class="axis" x="{Left - 8}" y="{N(y + 4)}" text-anchor="end">{axisFormat(value)}</text>""");
        });
        var rects = Html.Each(bars.Select((b, i) => (b, i)), item =>
        {
            var (bar, i) = item;
            var h = max <= 0 ? 0 : plotHeight * bar.Value / max;
            var x = Left + (slot * i) + ((slot - barWidth) / 2);
            var y = Top + plotHeight - h;
            var centre = Left + (slot * i) + (slot / 2);
            var label = i % labelEvery == 0
                ? Html.Of($"""<text class="axis" x="{N(centre)}" y="{Height - Bottom + 18}" text-anchor="middle">{bar.Label}</text>""")
                : Markup.Empty;
            var value = showValues && bar.Value > 0
                ? Html.Of($"""<text class="value" x="{N(centre)}" y="{N(y - 6)}" text-anchor="middle">{valueFormat(bar.Value)}</text>""")
                : Markup.Empty;
            // The tooltip uses the caller's format, so the full number stays readable where the
            // label is shortened or left out.
            return Html.Of($"""<rect class="bar" x="{N(x)}" y="{N(y)}" width="{N(barWidth)}" height="{N(h)}"><title>{bar.Label}: {format(bar.Value)}</title></rect>{label}{value}""");
        });
        return Html.Of($"""
            <figure class="chart"><svg viewBox="0 0 {Width} {Height}" role="img" aria-label="{title}" xmlns="http://www.w3.org/2000/svg">
            {grid}<line class="axisline" x1="{Left}" x2="{Width - Right}" y1="{Top + plotHeight}" y2="{Top + plotHeight}"/>{rects}
            </svg><figcaption>{title}</figcaption></figure>
            """);
    }

    /// <summary>
    /// The top of the axis: four grid steps of 1, 2, 2.5 or 5 times a power of ten, reaching
    /// <paramref name="value"/>; whole steps for whole values.
    /// </summary>
    public static double NiceMax(double value, bool whole)
    {
        // The lower bound keeps the logarithm away from zero and gives whole values a step of at
        // least 1.
        var quarter = Math.Max(value, whole ? 4 : 1e-9) / 4;
        var power = Math.Pow(10, Math.Floor(Math.Log10(quarter)));
        foreach (var step in new[] { 1.0, 2.0, 2.5, 5.0, 10.0 })
        {
            var size = step * power;
            // For a whole value of 37 the quarter is 9.25 and the power 1; 1, 2 and 5 are too
            // small, 2.5 is also not whole, and 10 gives a top of 40. A value of 90 gives steps of
            // 25 and a top of 100.
            if (size >= quarter && (!whole || size == Math.Floor(size)))
            {
                return size * 4;
            }
        }

        return 40 * power;
    }

    /// <summary>A number in at most about five characters: 950, 25.7k, 2.57M.</summary>
    public static string Compact(double value)
    {
        // The size is judged without the sign, which the output keeps: -25,700 becomes -25.7k.
        var a = Math.Abs(value);
        return a switch
        {
            >= 1e9 => (value / 1e9).ToString("0.##", CultureInfo.InvariantCulture) + "G",
            >= 1e6 => (value / 1e6).ToString(a >= 1e8 ? "0" : "0.##", CultureInfo.InvariantCulture) + "M",
            >= 1e4 => (value / 1e3).ToString(a >= 1e5 ? "0" : "0.#", CultureInfo.InvariantCulture) + "k",
            _ => value.ToString(a % 1 == 0 ? "#,0" : "0.#", CultureInfo.InvariantCulture),
        };
    }

    /// <summary>
    /// Invariant culture keeps the decimal point; a decimal comma would break the SVG attributes.
    /// </summary>
    private static string N(double value) => value.ToString("0.#", CultureInfo.InvariantCulture);
}
