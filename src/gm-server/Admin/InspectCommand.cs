/*
 * Parses the command line, opens the stored data read-only, runs the one query named by the first
 * free word and writes its result as indented JSON. The options may stand anywhere among the
 * words; what they do not consume is collected in order, the query first and its id or path
 * second. Queries go either to the main store or to the analytics store, which has its own
 * connections. Output carries only the JSON, while messages go to the error writer.
 */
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

    private const string Usage =
        "usage: inspect (--data-dir DIR | --postgres CONNECTION) players | player ID | progress ID | sessions ID | session-data ID | session-summary ID"
        + " | payments ID | attributes ID | performance | requests [PATH] | analytics-inits | analytics [USER_ID]";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>
    /// Returns 0 after printing, 1 when the SQLite file is missing and 2 for a bad command line.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? directory = null;
        string? postgres = null;
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // An option without a value after it falls through to the free words, so "players
            // --data-dir" ends in the usage message.
            if (args[i] == "--data-dir" && i + 1 < args.Length)
            {
                directory = args[++i];
            }
            else if (args[i] == "--postgres" && i + 1 < args.Length)
            {
                postgres = args[++i];
            }
            else
            {
                rest.Add(args[i]);
            }
        }

        if ((directory is null && postgres is null) || rest.Count == 0)
        {
            error.WriteLine(Usage);
            return 2;
        }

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
        // Called only by the queries that need a player, so the others work without an id. Digits
        // alone are accepted: 42 passes, while -42, an overflowing number or a missing word
        // throws, and the catch below turns that into exit code 2.
        long Id() => rest.Count > 1 && long.TryParse(rest[1], NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            ? id
            : throw new ArgumentException("A player id is needed.");
        object? result;
        try
        {
            result = rest[0] switch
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
                "requests" => store.GetRequests(rest.Count > 1 ? rest[1] : null),
                "analytics-inits" => analytics.GetInits(),
                "analytics" => analytics.GetEvents(rest.Count > 1 ? rest[1] : null),
                _ => throw new ArgumentException(Usage),
            };
        }
        catch (ArgumentException e)
        {
            error.WriteLine(e.Message);
            return 2;
        }

        // A query that yields null prints the word null and still returns 0.
        output.WriteLine(JsonSerializer.Serialize(result, Json));
        return 0;
    }
}
