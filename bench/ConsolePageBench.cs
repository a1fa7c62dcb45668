/*
 * Measures how long the web console takes to answer eight page requests from one signed-in client,
 * for each provider in turn. Setup seeds the data folder if needed, starts the server on it with
 * fresh random keys, signs in through the real form and loads two pages, so that the benchmarks
 * find a warm server. Each benchmark then goes through Get, which shares that one client and fails
 * on a wrong answer instead of timing it.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using Lustrava.GmServer.Admin;
using Lustrava.GmServer.Hosting;

namespace Lustrava.Bench;

/// <summary>
/// Each web console page, signed in, on a seeded store of 10,000 players and 1,000,000 progress
/// records (target: under 100 ms each). The store is seeded once into
/// LUSTRAVA_CONSOLE_BENCH_DIR (default: a folder under the temporary folder) and reused;
/// PostgreSQL runs too when LUSTRAVA_CONSOLE_BENCH_POSTGRES holds a connection string to an
/// empty or already seeded database.
/// </summary>
[MedianColumn]
public partial class ConsolePageBench
{
    private const int Players = 10_000;
    private const int Progress = 1_000_000;

    private GmServerHost _host = null!;
    private HttpClient _client = null!;

    [ParamsSource(nameof(Providers))]
    public string Provider { get; set; } = "sqlite";

    /// <summary>
    /// An empty variable counts as unset, so the run then covers sqlite alone.
    /// </summary>
    public static IEnumerable<string> Providers() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LUSTRAVA_CONSOLE_BENCH_POSTGRES")) ? ["sqlite"] : ["sqlite", "postgres"];

    [GlobalSetup]
    public void Setup()
    {
        var root = Environment.GetEnvironmentVariable("LUSTRAVA_CONSOLE_BENCH_DIR") is { Length: > 0 } d
            ? d
            : Path.Combine(Path.GetTempPath(), "lustrava-console-bench");
        var folder = Path.Combine(root, Provider);
        var postgres = Provider == "postgres" ? Environment.GetEnvironmentVariable("LUSTRAVA_CONSOLE_BENCH_POSTGRES") : null;
        var marker = Path.Combine(folder, "seeded");
        // The marker file alone decides whether to seed, for postgres too: the database itself is
        // not looked at. It is written only after Seed returns, so a seeding that was broken off
        // leaves no marker and the next run seeds again.
        if (!File.Exists(marker))
        {
            Directory.CreateDirectory(folder);
            SeedCommand.Seed(postgres, folder, Players, Progress, 15, DateTimeOffset.UtcNow);
            File.WriteAllText(marker, "");
        }

        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        _host = GmServerHost.StartAsync(new GmServerOptions
        {
            GameId = 4711,
            SecretKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)),
            DataDirectory = folder,
            PostgresConnectionString = postgres,
            AdminToken = token,
        }).GetAwaiter().GetResult();
        // Cookies from the form and from the sign-in answer are kept here and sent with later
        // requests, so one sign-in serves the whole run.
        var handler = new SocketsHttpHandler { CookieContainer = new CookieContainer() };
        // The server's own root only, as a browser that was told to trust it.
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(_host.RootCertificate);
        handler.SslOptions.CertificateChainPolicy = policy;
        _client = new HttpClient(handler) { BaseAddress = new Uri(_host.BaseUrl) };
        var form = _client.GetStringAsync("/console/sign-in").GetAwaiter().GetResult();
        // Without a match the group is empty, the post goes out with an empty token, and the check
        // below has to catch a refusal.
        var antiforgery = TokenField().Match(form).Groups[1].Value;
        using var signIn = _client.PostAsync("/console/sign-in", new FormUrlEncodedContent(
            [new("__console_token", antiforgery), new("token", token), new("return", "")])).GetAwaiter().GetResult();
        // HttpClient follows redirects, and RequestMessage then holds the last address. A success
        // status alone would also fit a sign-in page shown again, so the final path must end in
        // /players as well.
        if (!signIn.IsSuccessStatusCode || !signIn.RequestMessage!.RequestUri!.AbsolutePath.EndsWith("/players", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("Sign-in failed: " + signIn.StatusCode);
        }

        // The first page reads the totals of the whole store; the pages measured run after that.
        foreach (var path in new[] { "/console/funnel", "/console/players" })
        {
            Get(path);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The client goes first, so that its pooled connections are closed before the server
        // stops.
        _client.Dispose();
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark]
    public int PlayersFirstPage() => Get("/console/players");

    [Benchmark]
    public int PlayersPage150() => Get("/console/players?page=150");

    [Benchmark]
    public int PlayersSearch() => Get("/console/players?q=seed-00420");

    [Benchmark]
    public int Player() => Get("/console/players/105000");

    [Benchmark]
    public int Funnel() => Get("/console/funnel");

    [Benchmark]
    public int Sessions() => Get("/console/sessions");

    [Benchmark]
    public int Analytics() => Get("/console/analytics");

    [Benchmark]
    public int Faults() => Get("/console/faults");

    /// <summary>
    /// Expects the name attribute directly before value, with one space between them; group 1 is
    /// the text inside the value's quotes. A change to the form's markup has to be matched here.
    /// </summary>
    [GeneratedRegex("name=\"__console_token\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();

    /// <summary>
    /// Reads the whole body before returning, so the measured time covers the full page and not
    /// just its headers. The closing main tag is looked for because a page cut short can still
    /// carry status 200. The length is returned so that the benchmark has a result to hand back.
    /// </summary>
    private int Get(string path)
    {
        using var response = _client.GetAsync(path).GetAwaiter().GetResult();
        var body = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        if (response.StatusCode != HttpStatusCode.OK || !body.Contains("</main>", StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"{path}: {(int)response.StatusCode}");
        }

        return body.Length;
    }
}
