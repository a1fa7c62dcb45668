using System.CommandLine;
using System.CommandLine.Invocation;
using Lustrava.GmServer.Admin;
using Lustrava.GmServer.Load;

namespace Lustrava.GmServer;

/// <summary>
/// The server tool's command line, defined once: the options a normal start takes (they feed the
/// settings' command-line layer) and the commands "inspect", "load" and "seed". Help goes to standard
/// output; a usage error goes to standard error, each line led by the command's name, exit 2.
/// </summary>
public static class ServerCommandLine
{
    public const int ExitUsage = 2;

    /// <summary>The options of a normal start, as <see cref="Hosting.GmServerSettings"/> maps them.</summary>
    public static IReadOnlyList<Option<string>> StartOptions() =>
    [
        Text("--data-dir", "DIR", "the server's data folder: its database, certificates and admin token"),
        Text("--port", "PORT", "the port on 127.0.0.1 (0: a free one, named in the \"listening on\" line)"),
        Text("--game-id", "N", "the game's id (GmServer:GameId)"),
        Text("--admin-token", "TOKEN", "the admin token for /admin, /inspect and the console (else one kept in the data folder)"),
        Text("--watch-stdin", "true|false", "stop when standard input closes (default true)"),
        Text("--settings", "FILE", "the settings file instead of gm-server.settings.json beside the server"),
        Text("--postgres", "CONNECTION", "keep the data in this PostgreSQL database instead of SQLite"),
    ];

    /// <summary>The whole definition; <paramref name="serve"/> runs a normal start with the arguments as given.</summary>
    public static RootCommand Build(Func<ParseResult, CancellationToken, Task<int>> serve)
    {
        var root = new RootCommand("The stand-in GM server: the tracker, the analytics collector and the web console.");
        foreach (var option in StartOptions()) root.Options.Add(option);
        root.SetAction(serve);
        root.Subcommands.Add(InspectCommand.Definition());
        root.Subcommands.Add(LoadCommand.Definition());
        root.Subcommands.Add(SeedCommand.Definition());
        for (var i = root.Options.Count - 1; i >= 0; i--)
            if (root.Options[i] is VersionOption) root.Options.RemoveAt(i);
        return root;
    }

    /// <summary>Parses and runs; on a usage error prints it (with any suggestion) on <paramref name="error"/> and returns 2.</summary>
    public static async Task<int> RunAsync(RootCommand root, string[] args, TextWriter output, TextWriter error)
    {
        var result = root.Parse(args);
        if (result.Errors.Count == 0)
            return await result.InvokeAsync(new InvocationConfiguration { Output = output, Error = error });

        var name = result.CommandResult.Command is RootCommand ? "gm-server" : result.CommandResult.Command.Name;
        foreach (var e in result.Errors) await error.WriteLineAsync(name + ": " + e.Message.ReplaceLineEndings(" "));
        // The parser's own report adds a suggestion for a mistyped name; the errors are written above.
        if (result.Action is ParseErrorAction action) action.ShowHelp = false;
        using var text = new StringWriter();
        await result.InvokeAsync(new InvocationConfiguration { Output = text, Error = text });
        foreach (var line in text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (!result.Errors.Any(e => e.Message.Contains(line, StringComparison.Ordinal))) await error.WriteLineAsync(line);
        await error.WriteLineAsync($"usage: lustrava-gm-server {(name == "gm-server" ? "" : name + " ")}[options]   (--help lists them)");
        return ExitUsage;
    }

    /// <summary>Runs one command alone, as if its name came first.</summary>
    public static Task<int> RunCommandAsync(string name, string[] args, TextWriter output, TextWriter error) =>
        RunAsync(Build((_, _) => Task.FromResult(0)), [name, .. args], output, error);

    public static Option<string> Text(string name, string value, string description) =>
        new(name) { HelpName = value, Description = description };
}
