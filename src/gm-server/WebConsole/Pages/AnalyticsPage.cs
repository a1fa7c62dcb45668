/*
 * Renders the analytics page from totals that are already computed: a chart of events per day, a
 * table of names by day and a table of the latest events. Body does no counting or trimming of its
 * own; it shows what it is given in the order it is given.
 */
using Lustrava.GmServer.Analytics;

namespace Lustrava.GmServer.WebConsole.Pages;

/// <summary>Analytics events counted by name per day, and the latest ones with their parameters.</summary>
public static class AnalyticsPage
{
    /// <summary>
    /// Body uses these three numbers only in its wording, so the caller has to request the same
    /// amounts for the captions to be true.
    /// </summary>
    public const int Days = 7;
    public const int Names = 30;
    public const int Latest = 50;

    public static Markup Body(AnalyticsSummary summary, IReadOnlyList<AnalyticsEvent> latest)
    {
        if (summary.Total == 0)
        {
            return Html.Of($"<p class=\"empty\">The collector has received no event yet.</p>");
        }

        // The day columns line up with the cells below only because summary.Days and each PerDay
        // list have the same length and order.
        var head = Html.Each(summary.Days, d => Html.Of($"""<th class="num">{d.ToString("MM-dd", System.Globalization.CultureInfo.InvariantCulture)}</th>"""));
        // A zero is drawn as a dot so that days with events stand out.
        var rows = Html.Each(summary.Names, n => Html.Of($"""
            <tr><td class="mono">{n.Name}</td>{Html.Each(n.PerDay, c => Html.Of($"<td class=\"num\">{(c == 0 ? "·" : Text.Number(c))}</td>"))}<td class="num"><b>{Text.Number(n.Total)}</b></td></tr>
            """));
        var events = Html.Each(latest, e => Html.Of($"""
            <tr><td class="num">{Text.Time(e.ReceivedAt)}</td><td class="mono">{e.UserId}</td><td class="mono">{e.Name}</td><td>{e.Category}</td>
            <td class="num">{(e.Value is { } v ? Text.Number(v) : "–")}</td><td><pre class="params">{PlayerTimeline.Parameters(e)}</pre></td></tr>
            """));
        return Html.Of($"""
            {BarChart.Draw($"Events received per day (UTC), the last {Days} days with events", summary.PerDay, Text.Number)}
            <p class="muted">{Text.Number(summary.Total)} events in all; the {Names} most frequent names, by the day they arrived.</p>
            <table><thead><tr><th>Event</th>{head}<th class="num">All days</th></tr></thead><tbody>{rows}</tbody></table>
            <h2>Latest {Latest} events</h2>
            <table><thead><tr><th class="num">Received (UTC)</th><th>User id</th><th>Event</th><th>Category</th><th class="num">Value</th><th>Parameters</th></tr></thead>
            <tbody>{events}</tbody></table>
            """);
    }
}
