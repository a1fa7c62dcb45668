using System.Runtime.InteropServices;
using Lustrava.GmServer.Admin;
using Lustrava.GmServer.Hosting;
using Lustrava.GmServer.Load;

namespace Lustrava.GmServer;

/// <summary>
/// Runs the server as a process: prints "listening on https://127.0.0.1:PORT" once ready and
/// stops on SIGTERM, Ctrl+C or when standard input closes. "inspect" prints stored data;
/// "load" runs simulated clients against running servers.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == InspectCommand.Name)
        {
            return InspectCommand.Run(args[1..], Console.Out, Console.Error);
        }

        if (args.Length > 0 && args[0] == LoadCommand.Name)
        {
            return await LoadCommand.RunAsync(args[1..], Console.Out, Console.Error);
        }

        GmServerOptions options;
        bool watchStdin;
        try
        {
            var configuration = GmServerSettings.BuildConfiguration(args);
            options = GmServerSettings.Load(configuration);
            watchStdin = GmServerSettings.WatchStdin(configuration);
            options.Validate();
        }
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync("gm-server: " + e.Message);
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

        await using var running = host;
        await Console.Out.WriteLineAsync("listening on " + host.BaseUrl);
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
