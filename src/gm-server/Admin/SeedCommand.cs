/*
 * Fills an empty store with invented players, either from the command line or by a direct call to
 * Seed. Definition builds the command, whose action calls Fill; Fill checks the folder, runs Seed
 * and prints the counts and the time taken. Seed gives each player an equal slice of the 30 days
 * and one turn of the main loop, writing player, progress, sessions and sometimes a payment or
 * push token through GmStore, and events through SqlAnalyticsStore. One Random and one
 * SteppingClock are shared by the whole run, so the order of draws and clock moves shapes the
 * data.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json.Nodes;
using Lustrava.GmServer.Analytics;
using Lustrava.GmServer.Storage;
using Lustrava.GmServer.Storage.Sql;

namespace Lustrava.GmServer.Admin;

/// <summary>
/// "seed --data-dir DIR [--postgres CONNECTION] [--players N] [--progress N] [--seed S]": fills an empty database with
/// made-up players spread over the last 30 days, through the same store calls the endpoints
/// use, so the console can be tried and measured on a large one. The same seed gives the same data.
/// </summary>
public static class SeedCommand
{
    public const string Name = "seed";

    /// <summary>
    /// Entries are picked by index from the seeded generator, so changing the order or number of
    /// models or languages changes the data a given seed produces.
    /// </summary>
    private static readonly string[] Models = ["Pixel 8", "Galaxy S23", "Redmi Note 12", "iPhone 15", "Moto G84", "Desktop Linux", "Éclair Ω-9"];
    private static readonly string[] Languages = ["English", "German", "Spanish", "Japanese", "Portuguese"];

    /// <summary>Runs "seed" with these arguments (the command's name left out).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error) =>
        ServerCommandLine.RunCommandAsync(Name, args, output, error).GetAwaiter().GetResult();

    public static Command Definition()
    {
        var dataDir = new Option<string>("--data-dir") { HelpName = "DIR", Description = "an empty folder for the server's data", Required = true };
        var postgres = ServerCommandLine.Text("--postgres", "CONNECTION", "fill this (empty) PostgreSQL database instead of SQLite");
        var players = Count("--players", "N", "made-up players", 10_000);
        var progress = Count("--progress", "N", "progress records, spread over the players", 1_000_000);
        var seed = Count("--seed", "S", "the seed: the same one gives the same data", 15);
        var command = new Command(Name, "fill an empty database with made-up players over the last 30 days") { dataDir, postgres, players, progress, seed };
        // Fill's return value becomes the exit code. The writers come from the invocation's
        // configuration, so a caller that supplies its own receives the messages.
        command.SetAction(r => Fill(r.GetRequiredValue(dataDir), r.GetValue(postgres), r.GetValue(players), r.GetValue(progress), r.GetValue(seed),
            r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>
    /// Builds a whole-number option that falls back to byDefault when left out and refuses 0 and
    /// below at parsing. Seed relies on this, because it divides the 30 days by the number of
    /// players.
    /// </summary>
    private static Option<int> Count(string name, string value, string description, int byDefault)
    {
        var option = new Option<int>(name) { HelpName = value, Description = description, DefaultValueFactory = _ => byDefault };
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() <= 0) r.AddError(name + " must be a whole number above 0");
        });
        return option;
    }

    private static int Fill(string directory, string? postgres, int players, int progress, int seed, TextWriter output, TextWriter error)
    {
        Directory.CreateDirectory(directory);
        // Only SQLite keeps its data as a file in this folder, so the check is left out when a
        // PostgreSQL connection is given. It must run before Seed, which opens the store there.
        if (postgres is null && File.Exists(Path.Combine(directory, GmStore.FileName)))
        {
            error.WriteLine($"{directory} already holds a {GmStore.FileName}; seed an empty folder.");
            return 1;
        }

        var clock = TimeProvider.System;
        var started = clock.GetTimestamp();
        var counts = Seed(postgres, directory, players, progress, seed, clock.GetUtcNow());
        output.WriteLine(
            $"seeded {counts.Players} players, {counts.Progress} progress records, {counts.Sessions} session entries, "
            + $"{counts.Events} analytics events in {clock.GetElapsedTime(started).TotalSeconds:0.0} s");
        return 0;
    }

    /// <summary>Fills <paramref name="directory"/>; the days covered end at <paramref name="until"/>.</summary>
    public static (int Players, long Progress, long Sessions, long Events) Seed(
        string? postgres, string directory, int players, int progress, int seed, DateTimeOffset until)
    {
        // Every draw below comes from this one sequence, so adding, removing or reordering a draw
        // shifts all the values after it for the same seed.
        var random = new Random(seed);
        // The store is opened with this clock instead of the system's, so the times it reads from
        // it fall in the seeded period and not at the moment of the run.
        var clock = new SteppingClock(until - TimeSpan.FromDays(30));
        // The width of one player's slot: 10,000 players over 30 days gives 259.2 seconds each.
        var step = TimeSpan.FromDays(30) / players;
        long progressCount = 0, sessionCount = 0, eventCount = 0;
        using var store = GmStore.Open(postgres, directory, clock);
        using var side = SideConnections.Open(postgres, directory);
        var analytics = new SqlAnalyticsStore(side);
        for (var i = 0; i < players; i++)
        {
            var playerStart = clock.Now;
            var deviceId = "seed-" + i.ToString("D6", CultureInfo.InvariantCulture);
            var player = store.UpsertPlayer(
                new InitializeFields(0, 3, deviceId, random.Next(1, 5), Languages[random.Next(Languages.Length)],
                    Models[random.Next(Models.Length)], "Android 14", "1.4", null, "NotIntegrated", "NotIntegrated"),
                1,
                2);

            // Spread what is left evenly over the players left, with some players playing far more than others.
            var left = progress - progressCount;
            var share = (double)left / (players - i);
            // Each player but the last gets 0.2 to 1.8 times the even share, never more than is
            // left; the last takes the remainder so the total comes out at the number asked for.
            // With 1,000,000 records and 10,000 players the first share is 100, so the first
            // budget lies between 20 and 180. GameStart below counts towards it.
            var budget = i == players - 1 ? left : Math.Min(left, (long)Math.Round(share * (0.2 + (1.6 * random.NextDouble()))));
            var records = new List<ProgressFields> { new("GameStart", 1, random.Next(5, 40), 1) };
            var level = 1;
            while (records.Count < budget)
            {
                // A failed try leaves the level as it is, and only a pass raises it. The chance of
                // failing grows with the level, from about 0.3 at level 1 to 0.4 at level 50, and
                // reaches about 1 near level 350, where players stop advancing.
                if (random.NextDouble() < 0.3 + (level * 0.002))
                {
                    records.Add(new ProgressFields(Step(level), random.Next(1, 4), random.Next(20, 90) + level, 0));
                }
                else
                {
                    records.Add(new ProgressFields(Step(level), 1, random.Next(25, 70) + (level / 2), 1));
                    level++;
                }
            }

            var events = new List<AnalyticsEvent>();
            var sessions = new List<SessionDataFields>();
            // Records are stored in batches of 20, each with one session entry and one or two
            // events: 50 records make batches of 20, 20 and 10, starting at 0, 20 and 40.
            for (var start = 0; start < records.Count; start += 20)
            {
                // Moves time on before the batch is stored, so its events carry the new time. The
                // division is between whole numbers and Math.Max keeps the divisor at 1 for
                // players with fewer than 20 records.
                clock.Advance(step / Math.Max(1, records.Count / 20));
                var batch = records.GetRange(start, Math.Min(20, records.Count - start));
                store.AddProgress(player.PlayerId, batch);
                // The batch's start index makes the key unique within the player, as in
                // seed-000042-20.
                sessions.Add(new SessionDataFields($"{deviceId}-{start}", batch.Sum(r => r.StepDuration), "{}"));
                events.Add(Event(deviceId, clock.Now, "design", "LevelComplete:" + batch[^1].StepName[1..], batch[^1].StepDuration));
                if (random.Next(4) == 0)
                {
                    events.Add(Event(deviceId, clock.Now, "progression", "Complete:" + batch[^1].StepName, null));
                }
            }

            store.AddSessionData(player.PlayerId, sessions);
            if (random.Next(20) == 0)
            {
                store.AddPayment(player.PlayerId, false, Convert.ToHexString(Guid.NewGuid().ToByteArray()) + "receipt-signature-part", "1.99", "USD", true);
            }

            if (random.Next(5) == 0)
            {
                store.AddAttribute(player.PlayerId, GmAttributeKind.PushToken, "push-" + Convert.ToHexString(Guid.NewGuid().ToByteArray()));
            }

            analytics.AddEvents(events);
            progressCount += records.Count;
            sessionCount += sessions.Count;
            eventCount += events.Count;
            // Puts the clock at the next slot whatever the batches added, so players start exactly
            // one step apart. With 50 records, three advances of half a step end at 1.5 steps, and
            // this brings the clock back to 1.
            clock.Set(playerStart + step);
        }

        return (players, progressCount, sessionCount, eventCount);
    }

    /// <summary>
    /// Pads to three digits, so level 7 becomes L007 and names sort in level order as text up to
    /// L999.
    /// </summary>
    private static string Step(int level) => "L" + level.ToString("D3", CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds the record and its JSON from the same values, so the columns and the fields text
    /// agree. A null value is left out of the JSON altogether. The id is 0 because the insert
    /// leaves that column to the database.
    /// </summary>
    private static AnalyticsEvent Event(string userId, DateTimeOffset at, string category, string name, double? value)
    {
        var fields = new JsonObject
        {
            ["category"] = category, ["v"] = 2, ["user_id"] = userId, ["session_id"] = userId + "-s",
            ["client_ts"] = at.ToUnixTimeSeconds(), ["event_id"] = name,
        };
        if (value is not null)
        {
            fields["value"] = value;
        }

        return new AnalyticsEvent(0, userId, userId + "-s", category, name, value, at.ToUnixTimeSeconds(), fields.ToJsonString(), at);
    }

    /// <summary>
    /// Time that moves only when told to. Only GetUtcNow is overridden, so timestamps and timers
    /// taken from this provider still follow the system.
    /// </summary>
    private sealed class SteppingClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; private set; } = start;

        public override DateTimeOffset GetUtcNow() => Now;

        public void Advance(TimeSpan by) => Now += by;

        public void Set(DateTimeOffset at) => Now = at;
    }
}
