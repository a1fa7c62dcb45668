/*
 * Renders the session statistics from a finished SessionSummary: three totals, then two bar
 * charts. Body does no grouping itself; the summary brings the chart data.
 */
namespace Lustrava.GmServer.WebConsole.Pages;

/// <summary>Session lengths as a histogram and the seconds played per day.</summary>
public static class SessionsPage
{
    /// <summary>
    /// Only words the chart's heading in this class; the bars drawn are whatever SecondsPerDay
    /// holds.
    /// </summary>
    public const int Days = 14;

    public static Markup Body(SessionSummary s)
    {
        // Returns before the average below, which divides by the session count.
        if (s.Sessions == 0)
        {
            return Html.Of($"<p class=\"empty\">No session has been reported yet.</p>");
        }

        return Html.Of($"""
            <div class="stats"><div>Sessions<b>{Text.Number(s.Sessions)}</b></div><div>Seconds played<b>{Text.Number(s.TotalSeconds)}</b></div>
            <div>Average session<b>{Text.Seconds((double)s.TotalSeconds / s.Sessions)}</b></div></div>
            {BarChart.Draw("Sessions by length (reports more than " + ConsoleTotals.SessionGap.TotalMinutes + " minutes apart start a new session)", s.Lengths, Text.Number)}
            {BarChart.Draw("Seconds played per day (UTC), the last " + Days + " days with data", s.SecondsPerDay, Text.Number)}
            """);
    }
}
