/*
 * Drives the admin console in headless Chromium against the one server that ConsoleFixture
 * prepares, and checks both what the pages show and what the server holds afterwards. A test takes
 * a signed-in context from the fixture, or a fresh one when it needs to start without a session,
 * and disposes it at the end, so cookies do not pass from test to test. The server and its records
 * are shared, so expected counts depend on the fixture's setup: one autoplay player, one scripted
 * player and two extra analytics events. The fault test switches the shared server's state and
 * must put it back, because the faults page is also checked for showing no fault.
 */
using System.Globalization;
using Lustrava.GmServer.Faults;
using Microsoft.Playwright;

namespace Lustrava.Console.Tests;

/// <summary>
/// Membership in the collection makes xunit pass in the shared fixture and run these tests one
/// after another, which matters because they look at the same server's fault and records.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class ConsoleBrowserTests(ConsoleFixture fixture)
{
    /// <summary>
    /// The first value serves three times: as the last part of the address (except for "player"),
    /// as the case in the page test's switch and as the screenshot's file name. The second is a
    /// prefix of the h1; the blank at the end of "Player " keeps the list's heading "Players" from
    /// passing as a single player's page.
    /// </summary>
    public static TheoryData<string, string> Pages() => new()
    {
        { "players", "Players" },
        { "player", "Player " },
        { "funnel", "Level funnel" },
        { "sessions", "Sessions" },
        { "analytics", "Analytics" },
        { "faults", "Faults" },
    };

    [ChromiumFact]
    public async Task Signing_in_sets_a_strict_session_cookie_with_an_expiry()
    {
        var (context, page) = await fixture.SignedInAsync();
        // The page belongs to the context, so disposing the context closes both; the fixture's
        // browser stays open for the next test.
        await using var _ = context;

        // Single fails when the cookie is missing and also when it was set twice, for example
        // under two paths.
        var cookie = (await context.CookiesAsync()).Single(c => c.Name == "lustrava_console");

        Assert.True(cookie.HttpOnly);
        Assert.True(cookie.Secure);
        Assert.Equal(SameSiteAttribute.Strict, cookie.SameSite);
        Assert.Equal("/console", cookie.Path);
        // A cookie without an expiry is reported as -1, which would become a moment in 1969 and
        // fall outside the range below. The two-hour window leaves room for the time the sign-in
        // took.
        var expires = DateTimeOffset.FromUnixTimeSeconds((long)cookie.Expires);
        Assert.InRange(expires, DateTimeOffset.UtcNow.AddHours(7), DateTimeOffset.UtcNow.AddHours(9));
        Assert.Equal("Players", await page.InnerTextAsync("h1"));
    }

    [ChromiumFact]
    public async Task A_wrong_token_is_refused_and_sets_no_session()
    {
        await using var context = await fixture.NewContextAsync();
        var page = await context.NewPageAsync();
        await page.GotoAsync("/console/sign-in");
        // The right token with one character added, so a comparison that looked only at the
        // beginning would let it through and fail the test.
        await page.FillAsync("#token", ConsoleFixture.AdminToken + "x");
        // The wait is set up before the click, so a quick answer cannot be missed. The method is
        // part of the filter because the form's own GET has the same address.
        var response = await page.RunAndWaitForResponseAsync(
            () => page.ClickAsync("button[type=submit]"), r => r.Request.Method == "POST" && r.Url.EndsWith("/console/sign-in", StringComparison.Ordinal));

        Assert.Equal(401, response.Status);
        Assert.Contains("not the admin token", await page.InnerTextAsync("[role=alert]"), StringComparison.Ordinal);
        Assert.DoesNotContain(await context.CookiesAsync(), c => c.Name == "lustrava_console");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ConsoleFixture.ScreenshotFolder, "sign-in-wrong.png") });
    }

    [ChromiumTheory]
    [InlineData("/console/players")]
    [InlineData("/console/funnel?x=1")]
    [InlineData("/console/faults")]
    public async Task Without_the_cookie_a_page_sends_the_browser_to_sign_in_and_back_afterwards(string path)
    {
        await using var context = await fixture.NewContextAsync();
        var page = await context.NewPageAsync();

        await page.GotoAsync(path);

        // The whole path, query included, has to travel as one escaped value:
        // "/console/funnel?x=1" becomes "%2Fconsole%2Ffunnel%3Fx%3D1". Unescaped, its question
        // mark and equals sign would mix with those of the sign-in address.
        Assert.EndsWith("/console/sign-in?return=" + Uri.EscapeDataString(path), page.Url, StringComparison.Ordinal);
        Assert.Equal("Sign in", await page.InnerTextAsync("h1"));
        Directory.CreateDirectory(ConsoleFixture.ScreenshotFolder);
        // The three cases write the same file, so the picture left behind is that of the case that
        // ran last.
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ConsoleFixture.ScreenshotFolder, "sign-in.png") });
        await page.FillAsync("#token", ConsoleFixture.AdminToken);
        await page.ClickAsync("button[type=submit]");
        // The sign-in address holds the path only in escaped form, so this pattern cannot match
        // before the browser has really gone back.
        await page.WaitForURLAsync("**" + path);
    }

    [ChromiumTheory]
    [MemberData(nameof(Pages))]
    public async Task Each_page_shows_what_the_autoplay_run_left_and_is_photographed(string name, string heading)
    {
        var (context, page) = await fixture.SignedInAsync();
        await using var _ = context;
        // The single player's page is addressed by id, which is known only once the autoplay run
        // is over; that is why the theory data carries a name and not a path.
        var path = name == "player" ? "/console/players/" + fixture.AutoplayPlayer.ToString(CultureInfo.InvariantCulture) : "/console/" + name;

        var response = await page.GotoAsync(path);

        Assert.Equal(200, response!.Status);
        Assert.StartsWith(heading, await page.InnerTextAsync("h1"), StringComparison.Ordinal);
        var text = await page.InnerTextAsync("main");
        switch (name)
        {
            case "players":
                Assert.Contains(fixture.AutoplayPlayer.ToString(CultureInfo.InvariantCulture), text, StringComparison.Ordinal);
                // One row for the autoplay player and one for the device that the fixture
                // registers by hand.
                Assert.Equal(2, await page.Locator("tbody tr").CountAsync());
                break;
            case "player":
                foreach (var step in new[] { "GameStart", "L001 won", "L002 won", "L003 won" })
                {
                    Assert.Contains(step, text, StringComparison.Ordinal);
                }

                // Newest first: the last level comes before the first.
                Assert.True(text.IndexOf("L003 won", StringComparison.Ordinal) < text.IndexOf("L001 won", StringComparison.Ordinal));
                break;
            case "funnel":
                // At least two bars for a level, so six for the three levels; the table below the
                // chart has exactly one row for a level.
                Assert.True(await page.Locator("svg rect.bar").CountAsync() >= 2 * ConsoleFixture.Levels);
                Assert.Equal(ConsoleFixture.Levels, await page.Locator("tbody tr").CountAsync());
                break;
            case "sessions":
                Assert.Equal(2, await page.Locator("figure.chart svg").CountAsync());
                // The expected total is read from the server's data at this moment, over both ways
                // a duration is stored, session data and session reports, and is not a fixed
                // number, since the length of the autoplay run varies.
                var stored = fixture.Host.Data.GetPlayers().Sum(p =>
                    fixture.Host.Data.GetSessionData(p.PlayerId).Sum(e => e.Duration) + fixture.Host.Data.GetSessionReports(p.PlayerId).Sum(r => r.Duration));
                // The scripted player's two stretches alone make 30 + 42 = 72, so a lower sum
                // means that its session data was not stored.
                Assert.True(stored >= 72);
                // The second figure of the statistics row. Thousands separators are accepted, so
                // "1,234" reads as 1234, while a unit or a decimal point would make the parse
                // throw.
                var shown = await page.InnerTextAsync(".stats div:nth-child(2) b");
                Assert.Equal(stored, long.Parse(shown, NumberStyles.AllowThousands, CultureInfo.InvariantCulture));
                break;
            case "analytics":
                Assert.Contains("Shop:Close", text, StringComparison.Ordinal);
                // Without this check a run that sent nothing would still pass the next line with
                // "2 events in all".
                Assert.True(fixture.AutoplayEvents > 0, "the autoplay run delivered no analytics event");
                // AutoplayEvents was counted before the fixture posted its own two events, hence
                // the 2: ten events from the run must show as 12.
                Assert.Contains($"{fixture.AutoplayEvents + 2} events in all", text, StringComparison.Ordinal);
                break;
            case "faults":
                // Holds only while no test leaves a fault switched on, which is what the finally
                // block of the fault test takes care of.
                Assert.Contains("No fault", text, StringComparison.Ordinal);
                break;
        }

        Directory.CreateDirectory(ConsoleFixture.ScreenshotFolder);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ConsoleFixture.ScreenshotFolder, name + ".png"), FullPage = true });
    }

    [ChromiumFact]
    public async Task Player_supplied_markup_is_shown_as_text_and_never_runs()
    {
        var (context, page) = await fixture.SignedInAsync();
        await using var _ = context;
        var dialogs = 0;
        // Once a handler is attached, Playwright leaves the dialog to it, and an open alert would
        // block the page. The handler cannot be awaited, so the dismissal is started and its task
        // discarded.
        page.Dialog += (_, dialog) =>
        {
            dialogs++;
            _ = dialog.DismissAsync();
        };

        await page.GotoAsync("/console/players/" + fixture.ScriptPlayer.ToString(CultureInfo.InvariantCulture));

        // InnerText gives the rendered text, so the tags can appear in it only if the page escaped
        // them; had the browser parsed them as elements, the angle brackets would be gone.
        Assert.Contains(ConsoleFixture.ScriptModel, await page.InnerTextAsync("main"), StringComparison.Ordinal);
        Assert.Contains("<i>English</i>", await page.InnerTextAsync("main"), StringComparison.Ordinal);
        Assert.Contains("note=<b>bold</b>", await page.InnerTextAsync("main"), StringComparison.Ordinal);
        // Counts real elements. The b element is narrowed to the one with the text "bold" because
        // the console uses b in its own markup, as in the figures of the sessions page.
        Assert.Equal(0, await page.Locator("main script, main i, main b:text('bold'), main img").CountAsync());
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ConsoleFixture.ScreenshotFolder, "player-markup.png"), FullPage = true });
        // The player list also gets its chance to run the device's markup; this visit is judged by
        // the dialog count at the end.
        await page.GotoAsync("/console/players?q=console-device");
        await page.GotoAsync("/console/analytics");
        // The analytics page is where the event id with the img tag would turn into an element.
        Assert.Equal(0, await page.Locator("main script, main img").CountAsync());
        // Checked last, so that it covers the three pages visited above.
        Assert.Equal(0, dialogs);
    }

    [ChromiumFact]
    public async Task Receipts_and_push_tokens_are_shortened_and_no_secret_is_shown()
    {
        var (context, page) = await fixture.SignedInAsync();
        await using var _ = context;
        // Kept in the order of the visits, because the checks below use index 1, the scripted
        // player's page. A path inserted before it would move that index.
        var html = new List<string>();
        foreach (var path in new[]
        {
            "/console/players", "/console/players/" + fixture.ScriptPlayer.ToString(CultureInfo.InvariantCulture),
            "/console/players/" + fixture.AutoplayPlayer.ToString(CultureInfo.InvariantCulture),
            "/console/funnel", "/console/sessions", "/console/analytics", "/console/faults",
        })
        {
            await page.GotoAsync(path);
            // The markup and not the visible text, so that a secret in an attribute or a hidden
            // field is found as well.
            html.Add(await page.ContentAsync());
        }

        var all = string.Concat(html);
        // The page gives the full length beside the shortened value: 62 characters for the receipt
        // and 45 for the push token.
        Assert.Contains($"({ConsoleFixture.Receipt.Length} chars)", html[1], StringComparison.Ordinal);
        Assert.Contains($"({ConsoleFixture.PushToken.Length} chars)", html[1], StringComparison.Ordinal);
        // The ranges drop the first six and the last four characters, so a page may show the ends
        // but not the middle. The full values alone would not catch a shortening that removes just
        // one character. The values hold only letters, digits and hyphens, so HTML escaping cannot
        // hide them from this search.
        foreach (var secret in new[]
        {
            ConsoleFixture.Receipt, ConsoleFixture.PushToken, ConsoleFixture.SecretKey, ConsoleFixture.AnalyticsSecret, ConsoleFixture.AdminToken,
            ConsoleFixture.Receipt[6..^4], ConsoleFixture.PushToken[6..^4],
        })
        {
            Assert.DoesNotContain(secret, all, StringComparison.Ordinal);
        }
    }

    [ChromiumFact]
    public async Task Search_finds_a_player_by_part_of_its_device_id_or_by_its_id()
    {
        var (context, page) = await fixture.SignedInAsync();
        await using var _ = context;

        await page.GotoAsync("/console/players?q=device-x");
        // The texts are read out before the next navigation, because a locator is evaluated when
        // it is used and would otherwise find the rows of the later page.
        var byDevice = await page.Locator("tbody tr").AllInnerTextsAsync();
        await page.GotoAsync("/console/players?q=" + fixture.AutoplayPlayer.ToString(CultureInfo.InvariantCulture));
        var byId = await page.Locator("tbody tr").AllInnerTextsAsync();
        // %25 arrives as a single percent sign. It has to be searched for as a plain character;
        // taken as a wildcard it would list the players instead of none.
        await page.GotoAsync("/console/players?q=%25");

        // Exactly one row must match. The device search is checked for the id anywhere in the row,
        // the id search for a row that begins with it.
        Assert.Contains(fixture.ScriptPlayer.ToString(CultureInfo.InvariantCulture), Assert.Single(byDevice), StringComparison.Ordinal);
        Assert.StartsWith(fixture.AutoplayPlayer.ToString(CultureInfo.InvariantCulture), Assert.Single(byId), StringComparison.Ordinal);
        Assert.Contains("No player matches", await page.InnerTextAsync("main"), StringComparison.Ordinal);
    }

    [ChromiumFact]
    public async Task A_fault_is_switched_only_after_the_confirmation_and_shown_as_on()
    {
        var (context, page) = await fixture.SignedInAsync();
        await using var _ = context;
        try
        {
            await page.GotoAsync("/console/faults");
            await page.SelectOptionAsync("#mode", "ServerError");
            await page.SelectOptionAsync("#path", "/updatePlayerProgress");
            await page.FillAsync("#count", "2");
            await page.ClickAsync("button:text-is('Switch…')");

            Assert.Equal("Confirm the fault switch", await page.InnerTextAsync("h1"));
            // The first form leads only to the question, so the server must still be without a
            // fault here.
            Assert.Equal(GmFaultMode.None, fixture.Host.Fault.Mode);
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ConsoleFixture.ScreenshotFolder, "faults-confirm.png"), FullPage = true });
            await page.ClickAsync("button:text-is('Confirm')");
            // The redirect follows the handled post, so once this address is reached the host's
            // fault can be read without a race.
            await page.WaitForURLAsync("**/console/faults?switched=1");

            // Compares the whole value, mode, path and count, so a field lost between the two
            // forms is noticed.
            Assert.Equal(new GmFault(GmFaultMode.ServerError, "/updatePlayerProgress", 2), fixture.Host.Fault);
            Assert.Contains("ServerError on /updatePlayerProgress, for 2 requests", await page.InnerTextAsync(".card"), StringComparison.Ordinal);
            Assert.Equal(1, await page.Locator(".badge.on:text-is('ON')").CountAsync());
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ConsoleFixture.ScreenshotFolder, "faults-on.png"), FullPage = true });

            // Switching off passes through the same confirmation as switching on.
            await page.ClickAsync("button:text-is('Switch off…')");
            await page.ClickAsync("button:text-is('Confirm')");
            await page.WaitForURLAsync("**/console/faults?switched=1");
            Assert.Equal(GmFaultMode.None, fixture.Host.Fault.Mode);
        }
        finally
        {
            // Also reached when an assertion fails half-way; a ServerError left on would spread
            // the failure to other tests of the shared server.
            fixture.Host.ClearFault();
        }
    }

    [ChromiumFact]
    public async Task A_post_without_the_antiforgery_token_is_refused_and_changes_nothing()
    {
        var (context, page) = await fixture.SignedInAsync();
        await using var _ = context;

        // The context's request client shares its cookies, so these posts come from a signed-in
        // session, and the missing token is what is left to refuse them. The first one carries
        // confirm=yes, as if the question had been answered.
        var bare = await context.APIRequest.PostAsync("/console/faults", new APIRequestContextOptions
        {
            Form = Form(context.APIRequest, ("mode", "Down"), ("path", ""), ("count", ""), ("code", "-1"), ("confirm", "yes")),
        });
        var forged = await context.APIRequest.PostAsync("/console/faults", new APIRequestContextOptions
        {
            Form = Form(context.APIRequest, ("mode", "Down"), ("confirm", "yes"), ("__console_token", "CfDJ8-forged")),
        });
        var signOut = await context.APIRequest.PostAsync("/console/sign-out", new APIRequestContextOptions { Form = Form(context.APIRequest) });

        // One comparison of the three statuses, so a failure shows them together.
        Assert.Equal((400, 400, 400), (bare.Status, forged.Status, signOut.Status));
        Assert.Equal(GmFaultMode.None, fixture.Host.Fault.Mode);
        // The refused sign-out must not have ended the session: the faults page still opens and
        // does not turn into the sign-in form.
        await page.GotoAsync("/console/faults");
        Assert.Equal("Faults", await page.InnerTextAsync("h1"));
    }

    [ChromiumFact]
    public async Task Signing_out_ends_the_session_even_for_a_copied_cookie()
    {
        var (context, page) = await fixture.SignedInAsync();
        await using var _ = context;
        // Taken before signing out, because the browser's own copy is gone afterwards.
        var cookie = (await context.CookiesAsync()).Single(c => c.Name == "lustrava_console");

        await page.ClickAsync("header button");
        await page.WaitForURLAsync("**/console/sign-in");
        await using var copy = await fixture.NewContextAsync();
        // The new context has a cookie jar of its own, so the value comes back although the first
        // browser dropped it. Only a session ended on the server can turn it away.
        await copy.AddCookiesAsync([new Cookie { Name = cookie.Name, Value = cookie.Value, Domain = cookie.Domain, Path = cookie.Path, Secure = true }]);
        var again = await copy.NewPageAsync();
        await again.GotoAsync("/console/players");

        // Contains and not EndsWith, since the redirect adds the wanted page as a return value.
        Assert.Contains("/console/sign-in", again.Url, StringComparison.Ordinal);
        Assert.DoesNotContain(await context.CookiesAsync(), c => c.Name == "lustrava_console");
    }

    /// <summary>
    /// Builds the form for a direct post. Set replaces an earlier field of the same name, so the
    /// last of two equal names counts; without fields the form is empty.
    /// </summary>
    private static IFormData Form(IAPIRequestContext request, params (string Name, string Value)[] fields)
    {
        var form = request.CreateFormData();
        foreach (var (name, value) in fields)
        {
            form.Set(name, value);
        }

        return form;
    }
}
