using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Serialization;
using Lustrava.GmServer.Admin;
using Lustrava.GmServer.Analytics;
using Lustrava.GmServer.Certificates;
using Lustrava.GmServer.Faults;
using Lustrava.GmServer.Protocol;
using Lustrava.GmServer.Storage;
using Lustrava.GmServer.Storage.Sql;
using Lustrava.GmServer.Storage.Sqlite;
using Lustrava.GmServer.WebConsole;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Lustrava.GmServer.Hosting;

/// <summary>
/// A running stand-in GM server on https://127.0.0.1:port, started in this process. Tests
/// switch its faults and read its stored data through it.
/// </summary>
public sealed class GmServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IGmStore _store;
    private readonly LocalCertificateAuthority _certificates;
    private readonly FaultSwitch _faults;
    private readonly SideConnections _side;
    private readonly SqlAnalyticsStore _analytics;
    private readonly DataFolderLock? _folderLock;
    /// <summary>
    /// 0 while the host is in use, 1 once disposal has begun; an int so that Interlocked can swap
    /// it.
    /// </summary>
    private int _disposed;

    private GmServerHost(
        WebApplication app,
        IGmStore store,
        SideConnections side,
        LocalCertificateAuthority certificates,
        FaultSwitch faults,
        int port,
        string dataDirectory,
        DataFolderLock? folderLock)
    {
        _folderLock = folderLock;
        _side = side;
        _analytics = app.Services.GetRequiredService<SqlAnalyticsStore>();
        _app = app;
        _store = store;
        _certificates = certificates;
        _faults = faults;
        Port = port;
        DataDirectory = dataDirectory;
        BaseUrl = $"https://127.0.0.1:{port}";
    }

    /// <summary>"https://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>The tracker base URL the client is configured with: <see cref="BaseUrl"/> + "/tracker".</summary>
    public string TrackerUrl => BaseUrl + TrackerPaths.Base;

    /// <summary>The web console's address (it answers only when an admin token is set).</summary>
    public string ConsoleUrl => BaseUrl + ConsolePaths.Root + "/";

    /// <summary>
    /// The port really bound, which differs from the configured one when that was 0.
    /// </summary>
    public int Port { get; }

    /// <summary>
    /// The full path, fixed at start, so a later change of the working directory does not affect
    /// it.
    /// </summary>
    public string DataDirectory { get; }

    /// <summary>PEM file of the root certificate that clients add as their extra trusted root.</summary>
    public string RootCertificatePath => _certificates.RootCertificatePath;

    /// <summary>The root certificate (public part only).</summary>
    public X509Certificate2 RootCertificate => _certificates.RootCertificate;

    /// <summary>Where an unreadable database found at start was moved, and why; null when none was.</summary>
    public (string Path, string Reason)? DatabaseMovedAside => (_store as SqliteGmStore)?.MovedAside;

    /// <summary>What the server has stored.</summary>
    public IGmDataReader Data => _store;

    /// <summary>What the analytics collector has stored.</summary>
    public IAnalyticsReader Analytics => _analytics;

    /// <summary>The fault in force.</summary>
    public GmFault Fault => _faults.Current;

    /// <summary>Requests the current fault will still affect; null when unbounded or off.</summary>
    public int? FaultRemaining => _faults.Remaining;

    public static async Task<GmServerHost> StartAsync(GmServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Checked before anything is made on disk: the data folder, certificates and store open
        // before the web application is built, so the options framework's start check would be late.
        GmServerOptionsValidator.ThrowIfInvalid(options);
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        Directory.CreateDirectory(dataDirectory);
        // Certificates follow the real clock: clients check them against theirs, not the test's.
        var certificates = LocalCertificateAuthority.LoadOrCreate(dataDirectory, TimeProvider.System);
        IGmStore? store = null;
        DataFolderLock? folderLock = null;
        SideConnections? side = null;
        WebApplication? app = null;
        try
        {
            if (string.IsNullOrWhiteSpace(options.PostgresConnectionString))
            {
                folderLock = DataFolderLock.Take(dataDirectory);
            }

            store = GmStore.Open(
                options.PostgresConnectionString,
                dataDirectory,
                options.TimeProvider,
                journal: new JournalLimits(options.JournalMaxRows, options.JournalMaxBytes));
            side = SideConnections.Open(options.PostgresConnectionString, dataDirectory);
            var faults = new FaultSwitch();
            app = Build(options, dataDirectory, certificates, store, side, faults);
            await app.StartAsync(cancellationToken);
            var port = BoundLoopbackPort(app);
            return new GmServerHost(app, store, side, certificates, faults, port, dataDirectory, folderLock);
        }
        catch
        {
            if (app is not null)
            {
                await app.DisposeAsync();
            }

            side?.Dispose();
            store?.Dispose();
            folderLock?.Dispose();
            certificates.Dispose();
            throw;
        }
    }

    /// <summary>Switches a fault on (or off with <see cref="GmFault.None"/>).</summary>
    public void SetFault(GmFault fault) => _faults.Set(fault);

    /// <summary>
    /// GmFault.None passes the switch's validation and also resets the remaining count to null.
    /// </summary>
    public void ClearFault() => _faults.Set(GmFault.None);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        try
        {
            await _app.StopAsync();
        }
        finally
        {
            await _app.DisposeAsync();
            _side.Dispose();
            _store.Dispose();
            _folderLock?.Dispose();
            _certificates.Dispose();
        }
    }

    private static WebApplication Build(
        GmServerOptions options,
        string dataDirectory,
        LocalCertificateAuthority certificates,
        IGmStore store,
        SideConnections side,
        FaultSwitch faults)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = dataDirectory,
            EnvironmentName = Environments.Production,
            ApplicationName = "lustrava-gm-server",
        });

        // No outside setting (ASPNETCORE_URLS and the like) may add an address or an endpoint.
        builder.Configuration.Sources.Clear();
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.Converters.Add(new JsonStringEnumConverter()));
        builder.Logging.ClearProviders();
        if (options.ConsoleLogging)
        {
            builder.Logging.AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            // A start that fails is told in one line by whoever started the server.
            builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        }

        // The services of the request path, each made once; endpoints take them as parameters.
        // The options are handed in already checked; the validator stays registered for anyone who asks again.
        builder.Services.AddSingleton(Options.Create(options));
        builder.Services.AddSingleton<IValidateOptions<GmServerOptions>, GmServerOptionsValidator>();
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton<IGmDataReader>(store);
        builder.Services.AddSingleton(side);
        builder.Services.AddSingleton<SqlAnalyticsStore>();
        builder.Services.AddSingleton<IAnalyticsStore>(sp => sp.GetRequiredService<SqlAnalyticsStore>());
        builder.Services.AddSingleton<IAnalyticsReader>(sp => sp.GetRequiredService<SqlAnalyticsStore>());
        builder.Services.AddSingleton(faults);
        builder.Services.AddSingleton(sp => new TrackerProtocol(sp.GetRequiredService<IOptions<GmServerOptions>>().Value, store, ServerLogger(sp)));
        builder.Services.AddSingleton(sp => new TrackerRequestHandler(
            sp.GetRequiredService<IOptions<GmServerOptions>>().Value,
            store,
            faults,
            sp.GetRequiredService<TrackerProtocol>(),
            ServerLogger(sp),
            sp.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping));
        builder.Services.AddHostedService<JournalTrimmer>();
        if (!string.IsNullOrEmpty(options.AdminToken))
        {
            // Real time: a guesser waits on the wall clock, whatever clock the data is stamped with.
            builder.Services.AddSingleton(sp => new TokenGuard(options.AdminToken, TimeProvider.System, ServerLogger(sp)));
        }

        var withConsole = !string.IsNullOrEmpty(options.AdminToken);
        if (withConsole)
        {
            ConsoleEndpoints.AddServices(builder.Services);
        }

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = TrackerRequestHandler.MaxBodyBytes + 1;
            kestrel.Listen(IPAddress.Loopback, options.Port, listen => listen.UseHttps(certificates.ServerCertificate));
        });

        var app = builder.Build();
        var logger = ServerLogger(app.Services);
        foreach (var path in TrackerPaths.All)
        {
            app.MapPost(TrackerPaths.Base + path, (HttpContext context, TrackerRequestHandler handler) => handler.HandleAsync(context, path));
        }

        AdminEndpoints.Map(app, options.AdminToken);
        CollectorEndpoints.Map(app, options.AnalyticsGameKey);
        InspectionEndpoints.Map(app, options.AdminToken);
        if (withConsole)
        {
            var source = new SqlConsoleSource(side);
            var totals = new ConsoleTotals(source, side.IsPostgres ? 256 : 0);
            new ConsoleEndpoints(
                new ConsoleSessions(options.TimeProvider),
                app.Services.GetRequiredService<TokenGuard>(),
                faults,
                store,
                app.Services.GetRequiredService<IAnalyticsReader>(),
                source,
                totals).Map(app);
            // The first reading of a large database takes a while; do it before anyone asks.
            app.Lifetime.ApplicationStarted.Register(() => Task.Run(() =>
            {
                try
                {
                    totals.Refresh();
                }
                catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
                {
                    logger.LogWarning("The console's totals could not be read yet: {Message}", e.Message);
                }
            }));
        }
        return app;
    }

    private static ILogger ServerLogger(IServiceProvider services) =>
        services.GetRequiredService<ILoggerFactory>().CreateLogger("Lustrava.GmServer");

    private static int BoundLoopbackPort(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            ?? throw new InvalidOperationException("The server reports no address.");
        var uris = addresses.Select(a => new Uri(a)).ToList();
        // Guards the promise that the server is reachable only over HTTPS on this machine: a
        // second address, another host or plain HTTP fails the start.
        if (uris.Count != 1 || uris[0].Host != "127.0.0.1" || uris[0].Scheme != Uri.UriSchemeHttps)
        {
            throw new InvalidOperationException(
                "The server must listen on https://127.0.0.1 only, but listens on " + string.Join(", ", addresses));
        }

        return uris[0].Port;
    }
}
