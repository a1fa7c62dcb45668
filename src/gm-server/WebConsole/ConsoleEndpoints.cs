using System.Globalization;
using Lustrava.GmServer.Analytics;
using Lustrava.GmServer.Faults;
using Lustrava.GmServer.Storage;
using Lustrava.GmServer.WebConsole.Pages;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.XmlEncryption;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Lustrava.GmServer.WebConsole;

/// <summary>
/// The web console under /console: server-rendered pages behind a sign-in with the admin
/// token. Every form carries an anti-forgery token; no page runs a script.
/// </summary>
public sealed class ConsoleEndpoints(
    ConsoleSessions sessions,
    Admin.TokenGuard guard,
    FaultSwitch faults,
    IGmDataReader data,
    IAnalyticsReader analytics,
    IConsoleSource source,
    ConsoleTotals totals)
{
    public const string AntiforgeryCookie = "lustrava_console_af";
    public const string AntiforgeryField = "__console_token";

    /// <summary>Anti-forgery with keys that live as long as the process, and cookies as strict as the session's.</summary>
    public static void AddServices(IServiceCollection services)
    {
        services.AddDataProtection();
        services.Configure<KeyManagementOptions>(o =>
        {
            o.XmlRepository = new MemoryXmlRepository();
            // The keys never leave memory, so there is nothing to encrypt them against.
            o.XmlEncryptor = new NullXmlEncryptor();
        });
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = AntiforgeryCookie;
            o.Cookie.Path = ConsolePaths.Root;
            o.Cookie.HttpOnly = true;
            o.Cookie.SecurePolicy = CookieSecurePolicy.Always;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.FormFieldName = AntiforgeryField;
        });
    }

    public void Map(WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            if (context.Request.Path.StartsWithSegments(ConsolePaths.Root))
            {
                var headers = context.Response.Headers;
                headers.ContentSecurityPolicy =
                    "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
                headers.XContentTypeOptions = "nosniff";
                headers["Referrer-Policy"] = "no-referrer";
                headers.CacheControl = "no-store";
            }

            await next(context);
        });

        // One route: the router matches "/console" and "/console/" alike, so a second one is ambiguous.
        app.MapGet(ConsolePaths.Root, () => Results.Redirect(ConsolePaths.Players));
        app.MapGet(ConsolePaths.Style, () => Results.Text(Layout.Style, "text/css; charset=utf-8"));
        app.MapGet(ConsolePaths.SignIn, SignInForm);
        app.MapPost(ConsolePaths.SignIn, SignInAsync);
        app.MapPost(ConsolePaths.SignOut, (HttpContext c, IAntiforgery a) => Guarded(c, a, post: true, page =>
        {
            sessions.SignOut(c);
            return Task.FromResult(Results.Redirect(ConsolePaths.SignIn, preserveMethod: false) as IResult);
        }));
        app.MapGet(ConsolePaths.Players, (HttpContext c, IAntiforgery a) => Guarded(c, a, post: false, Players));
        app.MapGet(ConsolePaths.Players + "/{id:long}", (HttpContext c, IAntiforgery a, long id) => Guarded(c, a, post: false, p => Player(p, id)));
        app.MapGet(ConsolePaths.Funnel, (HttpContext c, IAntiforgery a) => Guarded(c, a, post: false, p =>
        {
            totals.Refresh();
            return Task.FromResult(p.Render("Level funnel", ConsolePaths.Funnel, FunnelPage.Body(totals.Funnel())));
        }));
        app.MapGet(ConsolePaths.Sessions, (HttpContext c, IAntiforgery a) => Guarded(c, a, post: false, p =>
        {
            totals.Refresh();
            return Task.FromResult(p.Render("Sessions", ConsolePaths.Sessions, SessionsPage.Body(totals.Sessions(SessionsPage.Days))));
        }));
        app.MapGet(ConsolePaths.Analytics, (HttpContext c, IAntiforgery a) => Guarded(c, a, post: false, p =>
        {
            totals.Refresh();
            var body = AnalyticsPage.Body(totals.Analytics(AnalyticsPage.Days, AnalyticsPage.Names), source.LatestEvents(AnalyticsPage.Latest));
            return Task.FromResult(p.Render("Analytics", ConsolePaths.Analytics, body));
        }));
        app.MapGet(ConsolePaths.Faults, (HttpContext c, IAntiforgery a) => Guarded(c, a, post: false, p =>
        {
            var notice = p.Query("switched") is not null ? "Switched. " + FaultsPage.Describe(faults.Current) : null;
            return Task.FromResult(p.Render("Faults", ConsolePaths.Faults, FaultsPage.Body(faults.Current, faults.Remaining, p.TokenField(), notice)));
        }));
        app.MapPost(ConsolePaths.Faults, (HttpContext c, IAntiforgery a) => Guarded(c, a, post: true, SwitchFaultAsync));
    }

    private IResult SignInForm(HttpContext context, IAntiforgery antiforgery)
    {
        if (sessions.IsSignedIn(context))
        {
            return Results.Redirect(ConsolePaths.Players);
        }

        var page = new ConsolePage(context, antiforgery);
        return page.Render("Sign in", null, SignInPage.Body(page.TokenField(), page.Query("return"), null));
    }

    private async Task<IResult> SignInAsync(HttpContext context, IAntiforgery antiforgery)
    {
        var page = new ConsolePage(context, antiforgery);
        if (!await antiforgery.IsRequestValidAsync(context))
        {
            return Refused(page);
        }

        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var returnPath = form["return"].ToString();
        switch (await guard.CheckAsync(context.Connection.RemoteIpAddress, form["token"].ToString(), "a console sign-in", context.RequestAborted))
        {
            case Admin.TokenGuard.Verdict.Wrong:
                return page.Render("Sign in", null, SignInPage.Body(page.TokenField(), returnPath, "That is not the admin token."), 401);
            case Admin.TokenGuard.Verdict.TooMany:
                return page.Render(
                    "Sign in", null, SignInPage.Body(page.TokenField(), returnPath, "Too many wrong tokens from here; try again in a minute."), 429);
        }

        sessions.SignIn(context);
        return Results.Redirect(ConsolePaths.IsLocal(returnPath) ? returnPath : ConsolePaths.Players);
    }

    private async Task<IResult> Guarded(HttpContext context, IAntiforgery antiforgery, bool post, Func<ConsolePage, Task<IResult>> handle)
    {
        var page = new ConsolePage(context, antiforgery);
        if (!sessions.IsSignedIn(context))
        {
            var back = post ? ConsolePaths.Players : context.Request.Path + context.Request.QueryString;
            return Results.Redirect(ConsolePaths.SignIn + "?return=" + Uri.EscapeDataString(back));
        }

        if (post && !await antiforgery.IsRequestValidAsync(context))
        {
            return Refused(page);
        }

        return await handle(page);
    }

    private static IResult Refused(ConsolePage page) => page.Render(
        "Form refused",
        null,
        Html.Of($"""<p class="error">The form was out of date or not sent from this console, so nothing was done.</p><p><a href="{ConsolePaths.Players}">Back to the console</a></p>"""),
        400);

    private Task<IResult> Players(ConsolePage page)
    {
        var search = page.Query("q");
        var number = int.TryParse(page.Query("page"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n : 1;
        totals.Refresh();
        var (rows, total) = source.QueryPlayers(search, (number - 1) * PlayersPage.PageSize, PlayersPage.PageSize);
        var players = rows.Select(r =>
        {
            var (level, lastAt, seconds) = totals.Player(r.PlayerId);
            return new PlayerSummary(
                r.PlayerId, r.DeviceId, r.DeviceModel, DateTimeOffset.FromUnixTimeMilliseconds(r.CreatedAt),
                DateTimeOffset.FromUnixTimeMilliseconds(Math.Max(lastAt, r.LastInitializedAt)), level, seconds);
        }).ToList();
        return Task.FromResult(page.Render("Players", ConsolePaths.Players, PlayersPage.Body(new PlayerPage(players, total), search, number)));
    }

    private Task<IResult> Player(ConsolePage page, long id)
    {
        if (data.GetPlayer(id) is not { } player)
        {
            return Task.FromResult(page.Render("No such player", ConsolePaths.Players, Html.Of($"<p class=\"empty\">There is no player {id}.</p>"), 404));
        }

        totals.Refresh();
        var body = PlayerPageView.Body(player, totals.Player(id), PlayerTimeline.Build(player, data, analytics));
        return Task.FromResult(page.Render("Player " + id.ToString(CultureInfo.InvariantCulture), ConsolePaths.Players, body));
    }

    private async Task<IResult> SwitchFaultAsync(ConsolePage page)
    {
        var form = await page.Context.Request.ReadFormAsync(page.Context.RequestAborted);
        GmFault fault;
        try
        {
            fault = ReadFault(form);
        }
        catch (ArgumentException e)
        {
            var body = Html.Of($"<p class=\"error\">{e.Message}</p>{FaultsPage.Body(faults.Current, faults.Remaining, page.TokenField(), null)}");
            return page.Render("Faults", ConsolePaths.Faults, body, 400);
        }

        if (form["confirm"].ToString() != "yes")
        {
            return page.Render("Confirm the fault switch", ConsolePaths.Faults, FaultsPage.Confirm(fault, page.TokenField()));
        }

        faults.Set(fault);
        return Results.Redirect(ConsolePaths.Faults + "?switched=1");
    }

    private static GmFault ReadFault(IFormCollection form)
    {
        if (!Enum.TryParse<GmFaultMode>(form["mode"].ToString(), ignoreCase: false, out var mode) || !Enum.IsDefined(mode)
            || int.TryParse(form["mode"].ToString(), out _))
        {
            throw new ArgumentException("Choose a fault mode.");
        }

        if (mode == GmFaultMode.None)
        {
            return GmFault.None;
        }

        var path = form["path"].ToString();
        int? count = null;
        if (form["count"].ToString() is { Length: > 0 } countText)
        {
            count = int.TryParse(countText, NumberStyles.None, CultureInfo.InvariantCulture, out var c)
                ? c
                : throw new ArgumentException("The number of requests must be a whole number of at least 1.");
        }

        var codeText = form["code"].ToString();
        var code = codeText.Length == 0 ? -1 : int.TryParse(codeText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var rc)
            ? rc
            : throw new ArgumentException("The return code must be a whole number.");
        var fault = new GmFault(mode, path.Length == 0 ? null : path, count, code);
        fault.Validate();
        return fault;
    }
}
