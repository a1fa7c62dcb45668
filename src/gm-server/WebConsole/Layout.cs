/*
 * Wraps the body of a console page in the shared HTML document and holds the stylesheet that these
 * pages link to. Page builds the navigation, the header and the main element as separate Markup
 * pieces and then places them in the document. The active argument picks between two shapes: a
 * path gives the header with navigation and sign-out, while null gives a bare, narrow page without
 * them. The class names in the stylesheet are the only link between it and the markup written here
 * and by the pages, so both sides have to change together.
 */
namespace Lustrava.GmServer.WebConsole;

/// <summary>The frame of every console page: title, navigation, sign-out.</summary>
public static class Layout
{
    /// <summary>
    /// The links appear in this order. Each path does double duty as the link target and as the key
    /// that Page compares with its active argument.
    /// </summary>
    private static readonly (string Path, string Label)[] Navigation =
    [
        (ConsolePaths.Players, "Players"),
        (ConsolePaths.Funnel, "Level funnel"),
        (ConsolePaths.Sessions, "Sessions"),
        (ConsolePaths.Analytics, "Analytics"),
        (ConsolePaths.Faults, "Faults"),
    ];

    /// <summary>
    /// The title is a plain string and is encoded at each place it is used, whereas body and
    /// signOut are Markup and go in unchanged, so callers must build them through Html. An active
    /// value that matches no navigation entry still gives the full header, only with no link marked
    /// as current.
    /// </summary>
    public static Markup Page(string title, string? active, Markup body, Markup signOut)
    {
        // The comparison is exact, so callers should pass the ConsolePaths constant itself and not
        // a request path with a query or a trailing slash. The aria-current attribute is also what
        // the stylesheet uses to highlight the link.
        var nav = Html.Each(Navigation, n => n.Path == active
            ? Html.Of($"""<a href="{n.Path}" aria-current="page">{n.Label}</a>""")
            : Html.Of($"""<a href="{n.Path}">{n.Label}</a>"""));
        // With a null active the signOut argument is dropped along with the navigation, so a
        // caller without a signed-in user may pass Markup.Empty.
        var header = active is null
            ? Markup.Empty
            : Html.Of($"""<header><span class="brand">Lustrava GM console</span><nav>{nav}</nav>{signOut}</header>""");
        // Without the navigation (signing in), the page names the console above its title instead.
        var main = active is null
            ? Html.Of($"""<main class="bare"><p class="brand">Lustrava GM console</p><h1>{title}</h1>{body}</main>""")
            : Html.Of($"""<main><h1>{title}</h1>{body}</main>""");
        // The indentation up to the closing quotes is not part of the text, so the doctype starts
        // the document. The header and main holes are Markup already; as plain strings they would
        // be encoded a second time and show as visible tags.
        return Html.Of($"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{title} · Lustrava GM console</title><link rel="stylesheet" href="{ConsolePaths.Style}"></head>
            <body>{header}{main}</body></html>
            """);
    }

    /// <summary>
    /// A plain raw string, not an interpolated one, so the CSS braces need no escaping. Order
    /// matters where selectors weigh the same: the button rule must follow the shared input,
    /// select, button rule, or its accent background would lose to white. The header button rule
    /// can stand earlier because its selector is more specific. Colours used repeatedly are
    /// variables under :root, but the header, badges and charts also carry literal values that a
    /// change of the variables does not reach.
    /// </summary>
    public const string Style = """
        :root { --ink: #1d2430; --muted: #5b6575; --line: #d9dee6; --bg: #f5f7fa; --card: #fff; --accent: #2f6fd6; --warn: #b3261e; }
        * { box-sizing: border-box; }
        body { margin: 0; font: 15px/1.45 "DejaVu Sans", "Segoe UI", system-ui, sans-serif; color: var(--ink); background: var(--bg); }
        header { display: flex; align-items: center; gap: 24px; padding: 10px 24px; background: #1d2a44; color: #fff; }
        header .brand { font-weight: 700; letter-spacing: .02em; }
        header nav { display: flex; gap: 4px; flex: 1; }
        header nav a { color: #cfd8ea; text-decoration: none; padding: 6px 12px; border-radius: 6px; }
        header nav a:hover { background: #2c3c5e; color: #fff; }
        header nav a[aria-current] { background: #3b5286; color: #fff; }
        header form { margin: 0; }
        header button { background: transparent; color: #cfd8ea; border: 1px solid #4b5d85; }
        main { max-width: 1100px; margin: 0 auto; padding: 16px 24px 48px; }
        h1 { font-size: 24px; margin: 8px 0 16px; }
        h2 { font-size: 18px; margin: 28px 0 10px; }
        .card { background: var(--card); border: 1px solid var(--line); border-radius: 8px; padding: 16px; margin-bottom: 16px; }
        .card > :first-child { margin-top: 0; }
        .card > p:last-child, .card > form:last-child { margin-bottom: 0; }
        form.inline input[type=number] { width: 100px; }
        table { width: 100%; border-collapse: collapse; background: var(--card); border: 1px solid var(--line); }
        th, td { padding: 7px 10px; border-bottom: 1px solid var(--line); text-align: left; vertical-align: top; }
        th { background: #eef1f6; font-weight: 600; font-size: 13px; color: var(--muted); white-space: nowrap; }
        td.num, th.num { text-align: right; font-variant-numeric: tabular-nums; white-space: nowrap; }
        tbody tr:nth-child(even) { background: #fafbfd; }
        td.mono, .mono { font-family: "DejaVu Sans Mono", ui-monospace, monospace; font-size: 13px; word-break: break-all; }
        a { color: var(--accent); }
        form.inline { display: flex; gap: 8px; align-items: center; flex-wrap: wrap; margin: 0 0 16px; }
        input, select, button { font: inherit; padding: 6px 10px; border: 1px solid var(--line); border-radius: 6px; background: #fff; color: var(--ink); }
        button { cursor: pointer; background: var(--accent); color: #fff; border-color: var(--accent); }
        button.danger { background: var(--warn); border-color: var(--warn); }
        a.button { display: inline-block; padding: 6px 12px; border: 1px solid var(--line); border-radius: 6px; text-decoration: none; color: var(--ink); background: #fff; }
        .muted { color: var(--muted); }
        .empty { color: var(--muted); font-style: italic; }
        .pager { display: flex; gap: 12px; align-items: center; margin: 12px 0; }
        .stats { display: flex; gap: 16px; margin-bottom: 16px; flex-wrap: wrap; }
        .stats div { background: var(--card); border: 1px solid var(--line); border-radius: 8px; padding: 10px 16px; min-width: 160px; }
        .stats b { display: block; font-size: 22px; font-variant-numeric: tabular-nums; }
        .badge { display: inline-block; padding: 1px 8px; border-radius: 10px; font-size: 12px; background: #e6ecf7; color: #2b4a80; }
        .badge.on { background: #fde2df; color: var(--warn); font-weight: 700; }
        .notice { padding: 10px 14px; border-radius: 6px; background: #e7f3ea; border: 1px solid #b9dcc2; margin-bottom: 16px; }
        .error { padding: 10px 14px; border-radius: 6px; background: #fde2df; border: 1px solid #f0b7b1; margin-bottom: 16px; }
        figure.chart { margin: 0 0 16px; background: var(--card); border: 1px solid var(--line); border-radius: 8px; padding: 12px; }
        figure.chart svg { width: 100%; height: auto; display: block; }
        figure.chart figcaption { color: var(--muted); font-size: 13px; margin-top: 4px; }
        svg .bar { fill: #4a7fd9; }
        svg .grid { stroke: #e3e7ee; stroke-width: 1; }
        svg .axisline { stroke: #8a94a6; stroke-width: 1; }
        svg text { font-family: "DejaVu Sans", system-ui, sans-serif; }
        svg .axis { font-size: 12px; fill: #5b6575; }
        svg .value { font-size: 12px; fill: #1d2430; }
        main.bare { max-width: 460px; padding-top: 12vh; }
        main.bare .brand { margin: 0; color: var(--muted); font-weight: 700; letter-spacing: .02em; }
        main.bare h1 { margin-top: 2px; }
        .signin label { display: block; margin-bottom: 6px; font-weight: 600; }
        .signin input { width: 100%; margin-bottom: 12px; }
        dl.facts { display: grid; grid-template-columns: max-content 1fr; gap: 4px 16px; margin: 0; }
        dl.facts dt { color: var(--muted); }
        dl.facts dd { margin: 0; }
        pre.params { margin: 0; white-space: pre-wrap; word-break: break-all; font-size: 12px; max-width: 520px; }
        """;
}
