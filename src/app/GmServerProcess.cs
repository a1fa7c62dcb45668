using System.Diagnostics;
using System.Globalization;
using TavrinGM;

namespace Lustrava.App;

/// <summary>
/// The stand-in GM server run as a child process on a free loopback port, for the default run.
/// It stops when this process closes its standard input, and is killed if it does not.
/// </summary>
internal sealed class GmServerProcess : IDisposable
{
    public const string DllName = "lustrava-gm-server.dll";
    private const string ListeningPrefix = "listening on ";
    private const string ConsolePrefix = "console on ";

    private readonly Process _process;

    private GmServerProcess(Process process, string baseUrl, string rootCertificate, string? console)
    {
        _process = process;
        BaseUrl = baseUrl;
        RootCertificateFile = rootCertificate;
        ConsoleLine = console;
    }

    public string BaseUrl { get; }

    public string TrackerUrl => BaseUrl + TavGmClientSettings.TrackerPath;

    public string RootCertificateFile { get; }

    /// <summary>The server's line naming its web console and where its admin token is; null if it said none.</summary>
    public string? ConsoleLine { get; }

    /// <summary>The server's dll beside the app (its own folder first); null when it was not built with it.</summary>
    public static string? FindDll()
    {
        foreach (var candidate in new[] { Path.Combine(AppContext.BaseDirectory, "gm-server", DllName), Path.Combine(AppContext.BaseDirectory, DllName) })
        {
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Starts the server with the client's game id and secret key; null, with the reason, when it does not come up.</summary>
    public static GmServerProcess? Start(string dll, string dataDirectory, TavGmClientSettings settings,
        Lustrava.Engine.Analytics.GameAnalytics.GameAnalyticsSettings analytics, out string? error,
        IReadOnlyDictionary<string, string>? serverSettings = null)
    {
        error = null;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { dll, "--data-dir", dataDirectory, "--port", "0" }) start.ArgumentList.Add(arg);
        // The secret goes by environment, not the command line, which other users can read.
        start.Environment["GmServer__GameId"] = settings.GameId.ToString(CultureInfo.InvariantCulture);
        start.Environment["GmServer__SecretKey"] = settings.SecretKey;
        start.Environment["GmServer__ConsoleLogging"] = "false";
        start.Environment["GmServer__ReceiptSigningKey"] = settings.ReceiptSigningKey;
        if (analytics.GameKey.Length > 0 && analytics.SecretKey.Length > 0)
        {
            start.Environment["GmServer__GameAnalytics__GameKey"] = analytics.GameKey;
            start.Environment["GmServer__GameAnalytics__SecretKey"] = analytics.SecretKey;
        }
        foreach (var (key, value) in serverSettings ?? new Dictionary<string, string>())
            start.Environment.TryAdd(key, value);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            error = "the GM server could not be started: " + e.Message;
            return null;
        }
        // Its last words on standard error say why, should it not come up.
        var lastError = new string?[1];
        process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data)) lock (lastError) lastError[0] = e.Data.Trim();
        };
        process.BeginErrorReadLine();

        var line = Within(process.StandardOutput.ReadLineAsync(), TimeSpan.FromSeconds(30));
        if (line is null || !line.StartsWith(ListeningPrefix, StringComparison.Ordinal))
        {
            Stop(process);
            string? why;
            lock (lastError) why = lastError[0];
            why ??= line;
            error = "the GM server did not report its address" + (why is null ? "" : ": " + why);
            return null;
        }
        // The console line follows at once; after it nothing more is read, but the pipe is drained
        // so the server can never block on it.
        var next = process.StandardOutput.ReadLineAsync();
        var console = Within(next, TimeSpan.FromSeconds(5));
        _ = next.ContinueWith(_ => process.StandardOutput.ReadToEndAsync(), TaskScheduler.Default);
        return new GmServerProcess(
            process,
            line[ListeningPrefix.Length..].Trim(),
            Path.Combine(dataDirectory, "gm-root-ca.pem"),
            console is not null && console.StartsWith(ConsolePrefix, StringComparison.Ordinal) ? console : null);
    }

    public void Dispose() => Stop(_process);

    /// <summary>The line read, or null when it did not come within the limit.</summary>
    private static string? Within(Task<string?> read, TimeSpan limit)
    {
        // The app is starting and no loop runs yet: waiting, bounded, for the child's lines is this host's job.
#pragma warning disable RS0030
        return read.Wait(limit) ? read.Result : null;
#pragma warning restore RS0030
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.StandardInput.Close();
                if (!process.WaitForExit(TimeSpan.FromSeconds(10))) process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
        }
        process.Dispose();
    }
}
