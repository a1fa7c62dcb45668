/*
 * Reads one view of the stored data and writes it as indented JSON, from either the SQLite file or
 * a PostgreSQL database, both opened read-only. Definition declares the options, the arguments and
 * their checks, and its action hands the parsed values to Print. Run takes plain arguments and
 * writers, goes through ServerCommandLine and blocks until the command is done. Print's result is
 * the exit code: 0 for printed, 1 for a missing SQLite file, 2 for an argument that the view can't
 * use.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Lustrava.GmServer.Analytics;
using Lustrava.GmServer.Storage;
using Lustrava.GmServer.Storage.Sql;

namespace Lustrava.GmServer.Admin;

/// <summary>
/// "inspect --data-dir DIR WHAT [ID|PATH]": prints stored data as JSON without a running server.
/// </summary>
public static class InspectCommand
{
    public const string Name = "inspect";

    /// <summary>
    /// These names are both the accepted values and the help text. Each needs its case in Print's
    /// switch; a name added only here would parse and then end in "no view".
    /// </summary>
    private static readonly string[] Views =
    [
        "players", "player", "progress", "sessions", "session-data", "session-summary", "payments", "attributes", "performance",
        "requests", "analytics-inits", "analytics",
    ];

    /// <summary>
    /// Web defaults give camelCase property names, and the converter writes enums as names instead
    /// of numbers.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Runs "inspect" with these arguments (the command's name left out).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error) =>
        ServerCommandLine.RunCommandAsync(Name, args, output, error).GetAwaiter().GetResult();

    public static Command Definition()
    {
        var dataDir = ServerCommandLine.Text("--data-dir", "DIR", "the server's data folder (its SQLite database)");
        var postgres = ServerCommandLine.Text("--postgres", "CONNECTION", "read this PostgreSQL database instead");
        var view = new Argument<string>("what") { HelpName = "what", Description = "what to print: " + string.Join(", ", Views) };
        view.AcceptOnlyFromAmong(Views);
        // Optional for the parser, because views such as "players" take none; the views that need
        // a player id check for it in Print.
        var id = new Argument<string?>("id") { HelpName = "id", Description = "the player id (for requests a path, for analytics a user id)", Arity = ArgumentArity.ZeroOrOne };
        var command = new Command(Name, "print stored data as JSON, without a running server") { dataDir, postgres, view, id };
        command.Validators.Add(r =>
        {
            // Neither option can be marked as required, since either one is enough. If both are
            // given, Print skips its check for the SQLite file.
            if (r.GetValue(dataDir) is null && r.GetValue(postgres) is null) r.AddError("--data-dir DIR or --postgres CONNECTION is needed");
        });
        command.SetAction(r => Print(r.GetValue(dataDir), r.GetValue(postgres), r.GetRequiredValue(view), r.GetValue(id),
            r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    private static int Print(string? directory, string? postgres, string view, string? argument, TextWriter output, TextWriter error)
    {
        // A PostgreSQL database needs no file; the SQLite one must be there, or opening would make it.
        directory ??= "";
        if (postgres is null && !File.Exists(Path.Combine(directory, GmStore.FileName)))
        {
            error.WriteLine($"No {GmStore.FileName} in {directory}.");
            return 1;
        }

        using var store = GmStore.Open(postgres, directory, TimeProvider.System, readOnly: true);
        using var side = SideConnections.Open(postgres, directory, readOnly: true);
        var analytics = new SqlAnalyticsStore(side);
        // Called only from the cases that need a player, so the other views run without an id.
        // NumberStyles.None takes digits alone: "42" passes, while "-42", "+42", " 42" and a
        // number too large for a long throw, which the catch below turns into exit code 2.
        long Id() => argument is not null && long.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            ? id
            : throw new ArgumentException("A player id is needed.");
        object? result;
        try
        {
            // For "requests" and "analytics" the argument goes on as text, and stays null when it
            // was left out.
            result = view switch
            {
                "players" => store.GetPlayers(),
                "player" => store.GetPlayer(Id()),
                "progress" => store.GetProgress(Id()),
                "sessions" => store.GetSessionReports(Id()),
                "session-data" => store.GetSessionData(Id()),
                "session-summary" => SessionSummary.Of(store, Id()),
                "payments" => store.GetPayments(Id()),
                "attributes" => store.GetAttributes(Id()),
                "performance" => store.GetPerformanceReports(),
                "requests" => store.GetRequests(argument),
                "analytics-inits" => analytics.GetInits(),
                "analytics" => analytics.GetEvents(argument),
                _ => throw new ArgumentException("no view " + view),
            };
        }
        catch (ArgumentException e)
        {
            // Catches any ArgumentException from the switch, including one thrown inside a store;
            // exceptions of other types leave Print.
            error.WriteLine(e.Message);
            return 2;
        }

        // A null result still counts as success: it prints "null" and returns 0.
        output.WriteLine(JsonSerializer.Serialize(result, Json));
        return 0;
    }
}
