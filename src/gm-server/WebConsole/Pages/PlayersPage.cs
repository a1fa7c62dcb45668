/*
 * Renders the admin console's player list as markup: a search form, a count, a table and a pager.
 * Body works from rows and a total that its caller has already read, so it does no query or
 * sorting of its own. Pager then turns the page number and page count into links that carry the
 * search along.
 */
namespace Lustrava.GmServer.WebConsole.Pages;

/// <summary>Players newest first, 50 to a page, searchable by player id or device id.</summary>
public static class PlayersPage
{
    public const int PageSize = 50;

    public static Markup Body(PlayerPage players, string? search, int page)
    {
        // Rounds up, so a part-filled last page counts: 101 players give (101 + 49) / 50 = 3
        // pages. With no players the division gives 0, and Max lifts it to 1 so the pager reads
        // "Page 1 of 1".
        var pages = Math.Max(1, (int)((players.Total + PageSize - 1) / PageSize));
        var rows = Html.Each(players.Rows, p => Html.Of($"""
            <tr><td class="num"><a href="{ConsolePaths.Player(p.PlayerId)}">{p.PlayerId}</a></td><td class="mono">{p.DeviceId}</td>
            <td>{p.DeviceModel}</td><td class="num">{Text.Time(p.FirstSeen)}</td><td class="num">{Text.Time(p.LastSeen)}</td>
            <td class="num">{p.LevelReached}</td><td class="num">{Text.Number(p.SessionSeconds)}</td></tr>
            """));
        var table = players.Rows.Count == 0
            ? Html.Of($"<p class=\"empty\">No player matches.</p>")
            : Html.Of($"""
                <table><thead><tr><th class="num">Player</th><th>Device id</th><th>Device model</th><th class="num">First seen (UTC)</th>
                <th class="num">Last seen (UTC)</th><th class="num">Level reached</th><th class="num">Session seconds</th></tr></thead>
                <tbody>{rows}</tbody></table>
                """);
        return Html.Of($"""
            <form class="inline" method="get" action="{ConsolePaths.Players}"><label for="q">Player id or device id</label>
            <input id="q" name="q" value="{search ?? ""}" size="32"><button type="submit">Search</button>
            {(string.IsNullOrEmpty(search) ? Markup.Empty : Html.Of($"""<a class="button" href="{ConsolePaths.Players}">Clear</a>"""))}</form>
            <p class="muted">{Text.Number(players.Total)} players{(string.IsNullOrEmpty(search) ? "" : " match")}.</p>
            {table}{Pager(page, pages, search)}
            """);
    }

    private static Markup Pager(int page, int pages, string? search)
    {
        // Escaping keeps a search holding "&" or "#" inside the q parameter instead of ending it
        // early. Page numbers start at 1.
        string Link(int p) => ConsolePaths.Players + "?page=" + p + (string.IsNullOrEmpty(search) ? "" : "&q=" + Uri.EscapeDataString(search));
        var previous = page > 1 ? Html.Of($"""<a class="button" href="{Link(page - 1)}" rel="prev">← Newer</a>""") : Markup.Empty;
        var next = page < pages ? Html.Of($"""<a class="button" href="{Link(page + 1)}" rel="next">Older →</a>""") : Markup.Empty;
        return Html.Of($"""<div class="pager">{previous}<span>Page {page} of {pages}</span>{next}</div>""");
    }
}
