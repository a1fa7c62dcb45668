/*
 * Renders the fault page as markup from the values passed in; it reads and changes no fault
 * itself. Body shows the fault in force, a form for choosing another and a table of modes, and
 * Confirm shows the chosen fault with the same fields hidden. Both post to the same address, and
 * only Confirm's form adds confirm=yes, which tells the second step from the first. Describe words
 * the fault for both, so the two pages agree.
 */
using System.Globalization;
using Lustrava.GmServer.Analytics;
using Lustrava.GmServer.Faults;
using Lustrava.GmServer.Protocol;

namespace Lustrava.GmServer.WebConsole.Pages;

/// <summary>The fault in force, and a form that switches it after a confirmation.</summary>
public static class FaultsPage
{
    /// <summary>
    /// Tracker paths come first, then collector paths, each group sorted by itself.
    /// </summary>
    public static IEnumerable<string> Paths => TrackerPaths.All.Order(StringComparer.Ordinal).Concat(CollectorPaths.FaultPaths.Order(StringComparer.Ordinal));

    /// <summary>
    /// The code appears only for ReturnCode, and a null path or count means no limit: ReturnCode
    /// with code -1, no path and count 1 gives "ReturnCode -1 on every tracker endpoint, for 1
    /// request".
    /// </summary>
    public static string Describe(GmFault fault) => fault.Mode == GmFaultMode.None
        ? "No fault: every endpoint answers normally."
        : $"{fault.Mode}{(fault.Mode == GmFaultMode.ReturnCode ? " " + fault.ReturnCode.ToString(CultureInfo.InvariantCulture) : "")} on "
          + (fault.Path ?? "every tracker endpoint")
          + (fault.Count is { } n ? $", for {n} request{(n == 1 ? "" : "s")}" : ", until switched off");

    /// <summary>
    /// The token goes in as it stands because it is Markup, while the notice is a string and gets
    /// encoded; a null remaining leaves out the "left" suffix.
    /// </summary>
    public static Markup Body(GmFault current, int? remaining, Markup token, string? notice)
    {
        // None is not offered here, since switching off has its own form below.
        var modes = Html.Each(Enum.GetValues<GmFaultMode>().Where(m => m != GmFaultMode.None), m => Html.Of($"""<option value="{m}">{m}</option>"""));
        var paths = Html.Each(Paths, p => Html.Of($"""<option value="{p}">{p}</option>"""));
        var state = current.Mode == GmFaultMode.None
            ? Html.Of($"""<p><span class="badge">off</span> {Describe(current)}</p>""")
            : Html.Of($"""<p><span class="badge on">ON</span> {Describe(current)}{(remaining is { } r ? $" ({r} left)" : "")}</p>""");
        // This form sends only the mode and no confirm field, so switching off starts at the first
        // step too.
        var off = current.Mode == GmFaultMode.None
            ? Markup.Empty
            : Html.Of($"""
                <form method="post" action="{ConsolePaths.Faults}">{token}<input type="hidden" name="mode" value="None">
                <button class="danger" type="submit">Switch off…</button></form>
                """);
        // Unlike the select, the table includes None, so one row can be marked even when no fault
        // is on.
        var rows = Html.Each(Enum.GetValues<GmFaultMode>(), m => Html.Of($"""
            <tr><td>{m}</td><td>{InForce(m, current.Mode)}</td><td>{Explain(m)}</td></tr>
            """));
        return Html.Of($"""
            {(notice is null ? Markup.Empty : Html.Of($"<p class=\"notice\">{notice}</p>"))}
            <div class="card"><h2>In force</h2>{state}{off}</div>
            <div class="card"><h2>Switch a fault on</h2>
            <form class="inline" method="post" action="{ConsolePaths.Faults}">{token}
            <label for="mode">Mode</label><select id="mode" name="mode">{modes}</select>
            <label for="path">Endpoint</label><select id="path" name="path"><option value="">every tracker endpoint</option>{paths}</select>
            <label for="count">Requests</label><input id="count" name="count" type="number" min="1" placeholder="until off" size="8">
            <label for="code">Code</label><input id="code" name="code" type="number" value="-1" size="6">
            <button type="submit">Switch…</button></form>
            <p class="muted">Nothing changes until you confirm on the next page.</p></div>
            <table><thead><tr><th>Mode</th><th></th><th>What the endpoints do</th></tr></thead><tbody>{rows}</tbody></table>
            """);
    }

    /// <summary>
    /// Carries the whole choice through the browser in hidden fields, so a new GmFault setting
    /// needs a field here as well. A null path or count is written as an empty value, the same as
    /// the first form sends for "every tracker endpoint" and a blank count.
    /// </summary>
    public static Markup Confirm(GmFault fault, Markup token) => Html.Of($"""
        <div class="card"><p>Switch to: <b>{Describe(fault)}</b></p>
        <form class="inline" method="post" action="{ConsolePaths.Faults}">{token}
        <input type="hidden" name="mode" value="{fault.Mode}"><input type="hidden" name="path" value="{fault.Path ?? ""}">
        <input type="hidden" name="count" value="{fault.Count?.ToString(CultureInfo.InvariantCulture) ?? ""}">
        <input type="hidden" name="code" value="{fault.ReturnCode}"><input type="hidden" name="confirm" value="yes">
        <button class="danger" type="submit">Confirm</button><a class="button" href="{ConsolePaths.Faults}">Cancel</a></form></div>
        """);

    private static Markup InForce(GmFaultMode mode, GmFaultMode current) => mode != current
        ? Markup.Empty
        : mode == GmFaultMode.None
            ? Html.Of($"<span class=\"badge\">in force</span>")
            : Html.Of($"<span class=\"badge on\">in force</span>");

    /// <summary>
    /// The last arm serves ReturnCode and also catches a mode without an arm of its own, so a new
    /// mode needs one or its row shows the wrong text.
    /// </summary>
    private static string Explain(GmFaultMode mode) => mode switch
    {
        GmFaultMode.None => "answer normally",
        GmFaultMode.Down => "drop the connection without an answer",
        GmFaultMode.Slow => "hold the answer back beyond any client time-out",
        GmFaultMode.ServerError => "answer HTTP 500",
        GmFaultMode.MalformedJson => "answer HTTP 200 with a body that is not JSON",
        _ => "answer {\"ServerReturnCode\": code} and store nothing (tracker only)",
    };
}
