/*
 * Builds the world that the browser tests look at and takes it down again. InitializeAsync starts
 * the server, lets the app play three levels against it, notes the player and the event count of
 * that run, adds the hand-made records and only then launches Chromium. That order matters,
 * because the run's player and events are told apart simply by being the only ones at that time.
 * Tests then ask for a plain or a signed-in browser context and dispose it themselves, while the
 * server and the browser live until DisposeAsync. Without a Chromium the setup ends at once and
 * Host and Browser stay null.
 */
using System.Globalization;
using System.Text;
using Lustrava.GmServer.Analytics;
using Lustrava.GmServer.Hosting;
using Microsoft.Playwright;

namespace Lustrava.Console.Tests;

/// <summary>
/// One stand-in server that a headless autoplay run of three levels has talked to, plus a few
/// hostile or sensitive records, and a headless Chromium (the system's) driven by Playwright.
/// </summary>
public sealed class ConsoleFixture : IAsyncLifetime
{
    /// <summary>
    /// The constants are given to the server as its options and to the app or the hand-made
    /// requests as their credentials, so the two sides agree by construction; the tests also search
    /// the pages for the secret ones.
    /// </summary>
    public const int GameId = 91;
    public const string SecretKey = "console-test-secret-Qx7";
    public const string AdminToken = "console-test-admin-token-5d1e";
    public const string AnalyticsKey = "console-test-game";
    public const string AnalyticsSecret = "console-test-analytics-secret-J2";
    public const string ScriptModel = "<script>alert(1)</script>";
    /// <summary>
    /// Long and with recognisable ends and middle, so a test can tell a shortened value from a full
    /// one. At least ten characters are needed for the ranges the tests cut from it and from the
    /// push token.
    /// </summary>
    public const string Receipt = "RECEIPT-0123456789abcdefghijklmnopqrstuvwxyz-SIGNED-9876543210";
    public const string PushToken = "PUSH-fedcba9876543210fedcba9876543210fedcba98";
    /// <summary>
    /// Passed to the app as its level count and used again for the expected funnel rows.
    /// </summary>
    public const int Levels = 3;

    /// <summary>
    /// A fresh folder for each fixture instance, so parallel or earlier runs do not meet; the
    /// server and the app get separate subfolders in it.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "lustrava-console-tests", Guid.NewGuid().ToString("N"));
    private IPlaywright? _playwright;

    /// <summary>
    /// Null until InitializeAsync has started the server, in spite of the type; DisposeAsync checks
    /// for that.
    /// </summary>
    public GmServerHost Host { get; private set; } = null!;

    public IBrowser Browser { get; private set; } = null!;

    public long AutoplayPlayer { get; private set; }

    public long ScriptPlayer { get; private set; }

    /// <summary>How many analytics events the autoplay run's client delivered to the collector.</summary>
    public int AutoplayEvents { get; private set; }

    public string AppOutput { get; private set; } = "";

    /// <summary>Where the page screenshots go; LUSTRAVA_CONSOLE_SCREENSHOTS moves them.</summary>
    public static string ScreenshotFolder =>
        Environment.GetEnvironmentVariable("LUSTRAVA_CONSOLE_SCREENSHOTS") is { Length: > 0 } folder
            ? folder
            : Path.Combine(AppContext.BaseDirectory, "console-screenshots");

    public async Task InitializeAsync()
    {
        // Every case is skipped without a browser, saying so; nothing to set up for them.
        if (Needs.ChromiumPath is null) return;
        Directory.CreateDirectory(_directory);
        Host = await GmServerHost.StartAsync(new GmServerOptions
        {
            GameId = GameId,
            SecretKey = SecretKey,
            DataDirectory = Path.Combine(_directory, "server"),
            AdminToken = AdminToken,
            AnalyticsGameKey = AnalyticsKey,
            AnalyticsSecretKey = AnalyticsSecret,
        });

        // Disposed at the end of the block, before the records are counted, so the app is no
        // longer around to add to them.
        await using (var app = AppRun.Start(
            [
                "--headless", "--autoplay", "--levels", Levels.ToString(CultureInfo.InvariantCulture),
                "--data-dir", Path.Combine(_directory, "app"),
                "--gm-url", Host.TrackerUrl, "--gm-root-cert", Host.RootCertificatePath,
            ],
            new Dictionary<string, string>
            {
                ["LUSTRAVA_GM_GAME_ID"] = GameId.ToString(CultureInfo.InvariantCulture),
                ["LUSTRAVA_GM_SECRET_KEY"] = SecretKey,
                ["LUSTRAVA_GA_COLLECTOR_URL"] = Host.BaseUrl,
                ["LUSTRAVA_GA_GAME_KEY"] = AnalyticsKey,
                ["LUSTRAVA_GA_SECRET_KEY"] = AnalyticsSecret,
            }))
        {
            var exit = await app.WaitForExitAsync(TimeSpan.FromSeconds(180));
            // Both conditions are needed: a run can end with zero without having completed the
            // levels asked for. Throwing here, with the app's errors, spares the reader a row of
            // unclear page failures.
            if (exit != 0 || app.LevelsCompleted != Levels)
            {
                throw new InvalidOperationException($"The autoplay run ended with {exit} after {app.LevelsCompleted} levels: {app.Errors}");
            }
        }

        // Single relies on the scripted device not being registered yet; after
        // AddHostileRecordsAsync there are two players and it would throw.
        AutoplayPlayer = Host.Data.GetPlayers().Single().PlayerId;
        // Counted before the two hand-made events are posted, so the analytics test adds 2 to it.
        AutoplayEvents = Host.Analytics.GetEvents().Count;
        await AddHostileRecordsAsync();

        _playwright = await Playwright.CreateAsync();
        // Uses the Chromium found on the machine and not one downloaded by Playwright. The
        // arguments let it start in containers, where its sandbox often cannot be set up and
        // /dev/shm is small.
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Needs.ChromiumPath,
            Headless = true,
            Args = ["--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage"],
        });
    }

    public async Task DisposeAsync()
    {
        // The browser goes before the Playwright driver that controls it, and the server before
        // the folder that holds its data. The null checks cover a run without Chromium.
        if (Browser is not null)
        {
            await Browser.DisposeAsync();
        }

        _playwright?.Dispose();
        if (Host is not null)
        {
            await Host.DisposeAsync();
        }

        // A file still held open leaves the folder behind without failing the tests. The same
        // catch covers a skipped setup, where the folder was never made, because
        // DirectoryNotFoundException is an IOException.
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A browser context that trusts nothing but accepts the test server's own certificate.</summary>
    public async Task<IBrowserContext> NewContextAsync()
    {
        // The base address lets the tests navigate and post with paths such as "/console/players".
        // The fixed viewport keeps the screenshots comparable.
        var context = await Browser.NewContextAsync(new BrowserNewContextOptions
        {
            IgnoreHTTPSErrors = true,
            ViewportSize = new ViewportSize { Width = 1280, Height = 900 },
            BaseURL = Host.BaseUrl,
        });
        Patient(context);
        return context;
    }

    /// <summary>Playwright's 30 s for a page or an element is short for a browser on a machine under full load.</summary>
    public static void Patient(IBrowserContext context)
    {
        // In milliseconds, so two minutes. Navigation has a timeout setting of its own, which is
        // set to the same value.
        context.SetDefaultTimeout(120_000);
        context.SetDefaultNavigationTimeout(120_000);
    }

    /// <summary>A context already signed in through the form.</summary>
    public async Task<(IBrowserContext Context, IPage Page)> SignedInAsync()
    {
        var context = await NewContextAsync();
        var page = await context.NewPageAsync();
        await page.GotoAsync("/console/sign-in");
        await page.FillAsync("#token", AdminToken);
        await page.ClickAsync("button[type=submit]");
        // Returning only after the redirect means that the session cookie is in the context when
        // the caller gets it. The caller owns the context and has to dispose it.
        await page.WaitForURLAsync("**/console/players");
        return (context, page);
    }

    // A device whose model is markup, a payment and a push token that must show shortened, and
    // analytics events whose parameters carry markup.
    private async Task AddHostileRecordsAsync()
    {
        using var client = TrustingClient.Create(Host.RootCertificate);
        // Comes first because the requests below name the player by the id that the server hands
        // out here.
        ScriptPlayer = await InitializeAsync(client, ScriptModel);
        await TrackerAsync(client, "/payment", ("playerId", ScriptPlayer.ToString(CultureInfo.InvariantCulture)), ("isSubscription", "0"),
            ("receipt", Receipt), ("price", "1.99"), ("currency", "EUR"), ("userInitiated", "1"));
        // Two stretches of play close together (one session) on the device with the markup model.
        await TrackerAsync(client, "/updateSessionData", ("playerId", ScriptPlayer.ToString(CultureInfo.InvariantCulture)),
            ("sessionData", """{"impressionDataList":[{"k":"c-1","d":30,"i":"{}"},{"k":"c-2","d":42,"i":"{\"<b>x</b>\":1}"}]}"""));
        await TrackerAsync(client, "/updatePlayerPushAttributes", ("playerId", ScriptPlayer.ToString(CultureInfo.InvariantCulture)), ("pushToken", PushToken));
        // The user id equals the device id registered above, which ties the events to the scripted
        // player. The doubled dollar sign lets the JSON keep its single braces.
        var events = $$"""
            [{"category":"design","v":2,"user_id":"console-device-x","session_id":"s1","client_ts":1800000000,"event_id":"Shop:Open:<img src=x>","value":3,"note":"<b>bold</b>"},
             {"category":"design","v":2,"user_id":"console-device-x","session_id":"s1","client_ts":1800000001,"event_id":"Shop:Close"}]
            """;
        // The signature is computed over these very bytes and they are what is sent; encoding the
        // text a second time for the request could make the two differ.
        var body = Encoding.UTF8.GetBytes(events);
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, Host.BaseUrl + CollectorPaths.EventsPath(AnalyticsKey)) { Content = content };
        // Added without validation, so that HttpClient does not try to read the bare signature as
        // a scheme with a parameter.
        request.Headers.TryAddWithoutValidation("Authorization", CollectorSignature.Compute(AnalyticsSecret, body));
        using var response = await client.SendAsync(request);
        response.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Registers a device and returns the id the server gave it. It shares only its name with the
    /// setup method that xunit calls. The language field carries markup as well, and a reply
    /// without a playerId throws here.
    /// </summary>
    private async Task<long> InitializeAsync(HttpClient client, string model)
    {
        var json = await TrackerAsync(client, "/initialize", ("platform", "0"), ("environment", "3"), ("deviceId", "console-device-x"),
            ("userAge", "2"), ("lang", "<i>English</i>"), ("deviceModel", model), ("deviceOs", "Linux 6"), ("clientVersion", "1.4"),
            ("refSource", "NotIntegrated"), ("adjustId", "NotIntegrated"));
        return (long)System.Text.Json.Nodes.JsonNode.Parse(json)!["playerId"]!;
    }

    /// <summary>
    /// Posts a form to the tracker with the three fields common to these calls put in front of the
    /// caller's. A status outside the 200 range throws, so a refused record stops the setup;
    /// otherwise the body is returned.
    /// </summary>
    private async Task<string> TrackerAsync(HttpClient client, string path, params (string Name, string Value)[] fields)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("clientApiVersion", "1.2"), new("secretKey", SecretKey), new("gameId", GameId.ToString(CultureInfo.InvariantCulture)),
        };
        form.AddRange(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        using var content = new FormUrlEncodedContent(form);
        using var response = await client.PostAsync(Host.TrackerUrl + path, content);
        var text = await response.Content.ReadAsStringAsync();
        response.EnsureSuccessStatusCode();
        return text;
    }
}

/// <summary>
/// Only carries the attribute and the interface: xunit builds one ConsoleFixture for the collection
/// and hands it to the test classes marked with this name.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ConsoleCollection : ICollectionFixture<ConsoleFixture>
{
    public const string Name = "console";
}
