using System.Net;
using Lustrava.Engine;
using TavrinGM;
using Lustrava.Engine.Platform;

namespace Lustrava.App;

/// <summary>
/// Decides where the GM client connects: --offline (no server, no network), --gm-url, a tracker
/// URL from the settings file or the environment, or else the stand-in server started as a child
/// process on a free loopback port.
/// </summary>
internal static class GmSetup
{
    public static TavGmClientSettings? Prepare(AppOptions options, Lustrava.Engine.Analytics.GameAnalytics.GameAnalyticsSettings analytics,
        out StandInServer? standIn, out string? error)
    {
        standIn = null;
        var file = Path.Combine(AppContext.BaseDirectory, TavGmClientSettings.FileName);
        var settings = TavGmClientSettings.Load(file, Environment.GetEnvironmentVariable, out error);
        if (settings is null) return null;
        if (options.GmRootCert is not null) settings.RootCertificateFile = options.GmRootCert;

        if (options.Offline)
        {
            // As a device without a network: nothing is sent, the stored remote settings serve.
            Reachability.Source = static () => NetworkReachability.NotReachable;
        }
        else
        {
            if (options.GmUrl is not null) settings.TrackerUrl = options.GmUrl;
            if (settings.IsOffline)
            {
                if (options.GmRootCert is not null)
                {
                    // Taking it silently would leave the user trusting a certificate nothing uses.
                    error = "--gm-root-cert is for a server given with --gm-url or in the settings; the stand-in server started here brings its own root certificate";
                    return null;
                }
                if (!settings.Validate(out error)) return null;
                if (!settings.ValidateIdentity(out var identityError))
                {
                    error = identityError + "; the stand-in server needs both the game id and the secret key";
                    return null;
                }
                var dll = GmServerProcess.FindDll();
                if (dll is null)
                {
                    // The game does not need the server to be played: it runs as a device without a network.
                    Console.Error.WriteLine("lustrava: the stand-in GM server (" + GmServerProcess.DllName + ") is not beside the app; use --gm-url URL or --offline; the game runs offline");
                    Reachability.Source = static () => NetworkReachability.NotReachable;
                    return settings;
                }
                // Started beside the window: the client waits for it under the loading panel.
                standIn = new StandInServer(dll, Path.Combine(options.DataDir, "gm-server"), settings, analytics, ServerSettingsFor(options));
                return settings;
            }
            if (Uri.TryCreate(settings.TrackerUrl, UriKind.Absolute, out var uri) && IsLoopback(uri))
            {
                // A server on this machine is reachable without any outside network.
                Reachability.Source = static () => NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }

        return settings.Validate(out error) ? settings : null;
    }

    /// <summary>
    /// The stand-in GM server's start, which waits for it to name its address: <see cref="Start"/>
    /// runs on a thread of its own while the window opens, and completes the settings.
    /// </summary>
    internal sealed class StandInServer(string dll, string dataDirectory, TavGmClientSettings settings,
        Lustrava.Engine.Analytics.GameAnalytics.GameAnalyticsSettings analytics, IReadOnlyDictionary<string, string> serverSettings) : IDisposable
    {
        private readonly Lock _gate = new();
        private GmServerProcess? _server;
        private bool _disposed;

        /// <summary>Starts the server and waits for its address; without it the game runs offline.</summary>
        public void Start()
        {
            var server = GmServerProcess.Start(dll, dataDirectory, settings, analytics, out var startError, serverSettings);
            string? error = null;
            if (server is not null)
            {
                settings.TrackerUrl = server.TrackerUrl;
                settings.RootCertificateFile = server.RootCertificateFile;
                if (!settings.Validate(out error))
                {
                    server.Dispose();
                    server = null;
                    settings.TrackerUrl = string.Empty;
                    settings.RootCertificateFile = null;
                }
            }
            if (server is null)
            {
                Console.Error.WriteLine("lustrava: " + (error ?? startError) + "; the game runs offline");
                Reachability.Source = static () => NetworkReachability.NotReachable;
                return;
            }
            // The stand-in server hosts the collector too, at its root.
            if (analytics.CollectorUrl.Length == 0) analytics.CollectorUrl = server.BaseUrl;
            if (server.ConsoleLine is { } console) Console.WriteLine("GM server " + console);
            // A server on this machine is reachable without any outside network.
            Reachability.Source = static () => NetworkReachability.ReachableViaLocalAreaNetwork;
            lock (_gate)
            {
                if (!_disposed)
                {
                    _server = server;
                    return;
                }
            }
            // The app quit while the server came up.
            server.Dispose();
        }

        public void Dispose()
        {
            GmServerProcess? server;
            lock (_gate)
            {
                _disposed = true;
                server = _server;
                _server = null;
            }
            server?.Dispose();
        }
    }

    /// <summary>
    /// Settings the command line asks of the stand-in server; a variable the person set for the
    /// server themselves wins, as the child inherits the environment.
    /// </summary>
    private static Dictionary<string, string> ServerSettingsFor(AppOptions options)
    {
        var server = new Dictionary<string, string>(StringComparer.Ordinal);
        if (options.TrackingPermission is { } mode)
        {
            const string customUi = "GmServer__RemoteSettings__idfaAuthorizationWithCustomUi";
            if (Environment.GetEnvironmentVariable(customUi) is null)
                server[customUi] = mode == AppOptions.TrackingCustom ? "true" : "false";
        }
        return server;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var address) && IPAddress.IsLoopback(address));
}
