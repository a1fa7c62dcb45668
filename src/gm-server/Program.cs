using System.Runtime.InteropServices;
using Lustrava.GmServer.Admin;
using Lustrava.GmServer.Hosting;
using Lustrava.GmServer.Load;

namespace Lustrava.GmServer;

/// <summary>
/// Runs the server as a process: prints "listening on https://127.0.0.1:PORT" once ready and
/// stops on SIGTERM, Ctrl+C or when standard input closes; the second line names the web console
/// and the file holding its admin token (made on first start when none is configured).
/// "inspect" prints stored data; "load" runs simulated clients against running servers; "seed"
/// fills a database for trying the console.
/// </summary>
public static class Program
{
    public static Task<int> Main(string[] args) =>
        ServerCommandLine.RunAsync(ServerCommandLine.Build((_, _) => ServeAsync(args)), args, Console.Out, Console.Error);

    /// <summary>A normal start: the checked arguments go to the settings' command-line layer as they are.</summary>
    private static async Task<int> ServeAsync(string[] args)
    {
        GmServerOptions options;
        bool watchStdin;
        string? tokenFile = null;
        try
        {
            var configuration = GmServerSettings.BuildConfiguration(args);
            options = GmServerSettings.Load(configuration);
            watchStdin = GmServerSettings.WatchStdin(configuration);
            GmServerOptionsValidator.ThrowIfInvalid(options);
            if (string.IsNullOrEmpty(options.AdminToken))
            {
                options.AdminToken = AdminTokenFile.LoadOrCreate(options.DataDirectory);
                tokenFile = AdminTokenFile.PathIn(options.DataDirectory);
            }
        }
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync("gm-server: " + e.Message);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await Console.Error.WriteLineAsync("gm-server: the admin token file cannot be kept: " + e.Message);
            return 2;
        }

        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);

        GmServerHost host;
        try
        {
            host = await GmServerHost.StartAsync(options);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
        {
            await Console.Error.WriteLineAsync("gm-server: cannot open the database: " + e.Message);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The port taken, the data folder held by another server or not writable.
            await Console.Error.WriteLineAsync("gm-server: cannot start: " + e.Message);
            return 2;
        }

        await using var running = host;
        if (host.DatabaseMovedAside is { } aside)
        {
            await Console.Error.WriteLineAsync(
                $"gm-server: the database could not be read ({aside.Reason}); moved it to {aside.Path} and started a fresh one");
        }

        await Console.Out.WriteLineAsync("listening on " + host.BaseUrl);
        await Console.Out.WriteLineAsync(
            "console on " + host.ConsoleUrl + (tokenFile is null ? " (the configured admin token)" : " (admin token in " + tokenFile + ")"));
        await Console.Out.FlushAsync();
        await Console.Error.WriteLineAsync("gm-server: root certificate " + host.RootCertificatePath);

        if (watchStdin)
        {
            _ = Task.Run(async () =>
            {
                await using var input = Console.OpenStandardInput();
                var buffer = new byte[256];
                try
                {
                    while (await input.ReadAsync(buffer) > 0)
                    {
                    }
                }
                catch (IOException)
                {
                }

                stop.TrySetResult();
            });
        }

        await stop.Task;
        return 0;

        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.TrySetResult();
        }
    }
}
