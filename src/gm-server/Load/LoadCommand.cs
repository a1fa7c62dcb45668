using System.CommandLine;

namespace Lustrava.GmServer.Load;

/// <summary>
/// "load --url URL [--url URL...] --root-cert PEM... --game-id N [--clients N] [--seconds S]
/// [--interval-ms MS] [--init-every ROUNDS] [--drain-seconds S] [--verify-postgres CONNECTION | --verify-data-dir DIR]":
/// runs simulated clients against running servers and prints the figures. The secret key comes
/// from GmServer__SecretKey (or --secret-key). Exit 0 when everything was answered and stored once.
/// </summary>
public static class LoadCommand
{
    public const string Name = "load";

    /// <summary>Runs "load" with these arguments (the command's name left out).</summary>
    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter error) =>
        ServerCommandLine.RunCommandAsync(Name, args, output, error);

    public static Command Definition()
    {
        var urls = new Option<string[]>("--url") { HelpName = "URL", Description = "a server's base URL (https://127.0.0.1:PORT); give one for each server", Arity = ArgumentArity.OneOrMore };
        var roots = new Option<string[]>("--root-cert") { HelpName = "PEM", Description = "a root certificate the servers' certificates chain to", Arity = ArgumentArity.OneOrMore };
        var gameId = new Option<int>("--game-id") { HelpName = "N", Description = "the game's id on the servers" };
        var secretKey = ServerCommandLine.Text("--secret-key", "KEY", "the game's secret key (else GmServer__SecretKey)");
        var clients = Number("--clients", "N", "simulated clients");
        var seconds = Number("--seconds", "S", "how long clients start new rounds");
        var interval = Number("--interval-ms", "MS", "time between the starts of one client's rounds (0: at once)");
        var initEvery = Number("--init-every", "ROUNDS", "a client initializes again every this many rounds");
        var drain = Number("--drain-seconds", "S", "how long unanswered requests are still retried afterwards");
        var verifyPostgres = ServerCommandLine.Text("--verify-postgres", "CONNECTION", "check the stored records in this PostgreSQL database");
        var verifyDataDir = ServerCommandLine.Text("--verify-data-dir", "DIR", "check the stored records in this SQLite server's data folder");
        var command = new Command(Name, "run simulated clients against running servers and check what they stored")
        {
            urls, roots, gameId, secretKey, clients, seconds, interval, initEvery, drain, verifyPostgres, verifyDataDir,
        };
        foreach (var multiple in new[] { urls, roots }) multiple.AllowMultipleArgumentsPerToken = false;
        command.SetAction(async (r, _) =>
        {
            var options = new LoadOptions
            {
                SecretKey = r.GetValue(secretKey) ?? Environment.GetEnvironmentVariable("GmServer__SecretKey") ?? "",
                GameId = r.GetValue(gameId),
                VerifyPostgres = r.GetValue(verifyPostgres),
                VerifyDataDirectory = r.GetValue(verifyDataDir),
            };
            options.Urls.AddRange((r.GetValue(urls) ?? []).Select(u => u.TrimEnd('/')));
            options.RootCertificates.AddRange(r.GetValue(roots) ?? []);
            if (r.GetValue(clients) is { } c) options.Clients = c;
            if (r.GetValue(seconds) is { } s) options.Duration = TimeSpan.FromSeconds(s);
            if (r.GetValue(interval) is { } i) options.Interval = TimeSpan.FromMilliseconds(i);
            if (r.GetValue(initEvery) is { } e) options.ReinitializeEvery = e;
            if (r.GetValue(drain) is { } d) options.Drain = TimeSpan.FromSeconds(d);
            return await RunAsync(options, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error);
        });
        return command;
    }

    private static async Task<int> RunAsync(LoadOptions options, TextWriter output, TextWriter error)
    {
        try
        {
            options.Validate();
        }
        catch (ArgumentException e)
        {
            await error.WriteLineAsync("load: " + e.Message);
            return ServerCommandLine.ExitUsage;
        }

        var report = await LoadRun.RunAsync(options);
        report.Print(output);
        return report.Passed ? 0 : 1;
    }

    private static Option<int?> Number(string name, string value, string description) =>
        new(name) { HelpName = value, Description = description };
}
