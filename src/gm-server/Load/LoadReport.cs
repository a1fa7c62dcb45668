/*
 * Holds the results of a finished load run and writes them as a plain-text table followed by a
 * verdict. LoadRun fills it from the clients, the statistics and the optional database check;
 * LoadCommand prints it and takes the exit code from Passed, the same value that decides the last
 * printed line.
 */
using System.Globalization;

namespace Lustrava.GmServer.Load;

/// <summary>The figures of one load run and, when a database was named, its check.</summary>
public sealed record LoadReport(
    int Clients,
    int Servers,
    TimeSpan Elapsed,
    IReadOnlyList<EndpointFigures> Endpoints,
    int Unanswered,
    int RepeatedBatches,
    LoadCheck? Check)
{
    /// <summary>Nothing left unanswered and, when checked, everything stored exactly once.</summary>
    public bool Passed => Unanswered == 0 && Check?.Passed != false;

    public void Print(TextWriter output)
    {
        // The fixed culture keeps a point as decimal separator whatever the machine's locale.
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c, $"load: {Clients} clients, {Servers} server(s), {Elapsed.TotalSeconds:F1} s"));
        // A negative width aligns left and a positive one right. The rows below repeat these
        // widths, so change both together to keep the columns in line.
        output.WriteLine(string.Create(c, $"{"endpoint",-28} {"answered",9} {"failed",7} {"rps",9} {"p50 ms",8} {"p95 ms",8} {"p99 ms",8}"));
        foreach (var e in Endpoints)
        {
            output.WriteLine(string.Create(
                c, $"{e.Path,-28} {e.Answered,9} {e.FailedAttempts,7} {e.RequestsPerSecond,9:F1} {e.P50,8:F1} {e.P95,8:F1} {e.P99,8:F1}"));
        }

        output.WriteLine(string.Create(
            c, $"unanswered requests: {Unanswered}, progress batches resent after a lost answer (stored once): {RepeatedBatches}"));
        // Without a named database Check is null and these lines are left out.
        if (Check is { } k)
        {
            output.WriteLine(string.Create(
                c, $"players: {k.Players}, duplicate player ids: {k.DuplicatePlayerIds}, id mismatches: {k.IdMismatches}"));
            output.WriteLine(string.Create(
                c, $"progress records: sent {k.ProgressSent}, stored {k.ProgressStored}, duplicates {k.ProgressDuplicates}, missing {k.ProgressMissing}"));
            output.WriteLine(string.Create(
                c, $"session entries: sent {k.EntriesSent}, stored {k.EntriesStored}, duplicates {k.EntriesDuplicates}, missing {k.EntriesMissing}"));
        }

        // A null Check does not fail the run, since null != false is true; the verdict then rests
        // on Unanswered alone.
        output.WriteLine(Passed ? "check: passed" : "check: FAILED");
    }
}
