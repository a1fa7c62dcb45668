/*
 * Renders the level funnel as two charts and a table, all from the same list of levels. Rows keep
 * the order of that list, and its first entry is the base for the percentages.
 */
namespace Lustrava.GmServer.WebConsole.Pages;

/// <summary>How many players completed each level, and the median seconds it took them.</summary>
public static class FunnelPage
{
    public static Markup Body(IReadOnlyList<FunnelLevel> levels)
    {
        if (levels.Count == 0)
        {
            return Html.Of($"<p class=\"empty\">No level has been completed yet.</p>");
        }

        // The base is the first level listed, which need not be level 1. With 200 players there, a
        // level completed by 150 shows 75.0 %. Max keeps the divisor above zero.
        var first = Math.Max(1, levels[0].Completed);
        var chart = BarChart.Draw(
            "Players who completed each level",
            [.. levels.Select(l => new Bar(l.Level.ToString(System.Globalization.CultureInfo.InvariantCulture), l.Completed))],
            Text.Number);
        // A missing median is a bar of height 0 here, but a dash in the table.
        var medians = BarChart.Draw(
            "Median seconds to complete each level (failed attempts included)",
            [.. levels.Select(l => new Bar(l.Level.ToString(System.Globalization.CultureInfo.InvariantCulture), l.MedianSeconds ?? 0))],
            Text.Number);
        var rows = Html.Each(levels, l => Html.Of($"""
            <tr><td class="num">{l.Level}</td><td class="num">{Text.Number(l.Completed)}</td>
            <td class="num">{100.0 * l.Completed / first:0.0} %</td><td class="num">{(l.MedianSeconds is { } m ? Text.Number(m) : "–")}</td></tr>
            """));
        return Html.Of($"""
            {chart}{medians}
            <table><thead><tr><th class="num">Level</th><th class="num">Players completed</th><th class="num">Of level {levels[0].Level}</th>
            <th class="num">Median seconds</th></tr></thead><tbody>{rows}</tbody></table>
            """);
    }
}
