/*
 * Renders one player's page: a card of device facts and totals, then the timeline as a table. The
 * stored player supplies the facts, while level, activity and session seconds come from the
 * running totals.
 */
using Lustrava.GmServer.Storage;

namespace Lustrava.GmServer.WebConsole.Pages;

/// <summary>One player: what the device told the server, and a timeline of everything stored, newest first.</summary>
public static class PlayerPageView
{
    public const int TimelineLimit = 500;

    public static Markup Body(GmPlayer p, (int Level, long LastAt, long SessionSeconds) totals, IReadOnlyList<TimelineEntry> timeline)
    {
        // Take keeps the front of the list, so the timeline must arrive newest first for these to
        // be the latest entries.
        var entries = Html.Each(timeline.Take(TimelineLimit), e => Html.Of($"""
            <tr><td class="num">{Text.Time(e.At)}</td><td><span class="badge">{e.Kind}</span></td><td>{e.Summary}</td><td class="mono">{e.Detail}</td></tr>
            """));
        // Shown only when entries were cut off; exactly 500 gives no note.
        var more = timeline.Count > TimelineLimit
            ? Html.Of($"""<p class="muted">The latest {TimelineLimit} of {Text.Number(timeline.Count)} entries.</p>""")
            : Markup.Empty;
        var table = timeline.Count == 0
            ? Html.Of($"<p class=\"empty\">Nothing stored for this player yet.</p>")
            : Html.Of($"""<table><thead><tr><th class="num">When (UTC)</th><th>What</th><th>Summary</th><th>Detail</th></tr></thead><tbody>{entries}</tbody></table>""");
        // Last seen is the later of two times, because the totals know only progress and session
        // rows. A player without any has LastAt 0, and the last initialization is shown.
        return Html.Of($"""
            <p><a href="{ConsolePaths.Players}">← All players</a></p>
            <div class="card"><dl class="facts">
            <dt>Device id</dt><dd class="mono">{p.DeviceId}</dd>
            <dt>Device</dt><dd>{p.DeviceModel} · {p.DeviceOs}</dd>
            <dt>Language</dt><dd>{p.Language}</dd>
            <dt>Client version</dt><dd>{p.ClientVersion} (platform {p.Platform}, environment {p.Environment})</dd>
            <dt>A/B test</dt><dd>{p.AbTestId} group {p.AbTestGroup}</dd>
            <dt>Advertising id</dt><dd class="mono">{p.AdvertiserId ?? "–"}</dd>
            <dt>First seen</dt><dd>{Text.Time(p.CreatedAt)}</dd>
            <dt>Last seen</dt><dd>{Text.Time(Math.Max(totals.LastAt, p.LastInitializedAt.ToUnixTimeMilliseconds()))} ({p.InitializeCount} initializations)</dd>
            <dt>Level reached</dt><dd>{totals.Level}</dd>
            <dt>Session seconds</dt><dd>{Text.Number(totals.SessionSeconds)}</dd>
            </dl></div>
            <h2>Timeline</h2>{more}{table}
            """);
    }
}
