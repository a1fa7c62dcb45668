using System.Globalization;
using Lustrava.Engine;
using Lustrava.Engine.Storage;
using Lustrava.Game.Flow;
using Lustrava.Engine.Platform;

namespace Lustrava.App;

/// <summary>
/// Prints one line per finished level, only once the level is in the store's file, and quits
/// after the number of levels asked for. A level whose save failed waits, in order, for the next
/// save that works; if none does before the quit, its line is never printed.
/// </summary>
internal sealed class LevelLine
{
    private readonly TextWriter _output;
    private readonly int? _quitAfter;
    private readonly Queue<LevelOutcome> _unsaved = new();

    public LevelLine(TextWriter output, int? quitAfter, KeyValueStore store)
    {
        _output = output;
        _quitAfter = quitAfter;
        // Every change waits for the next save, so one that works holds the waiting levels too.
        store.Saved += PrintUnsaved;
    }

    public int Printed { get; private set; }

    /// <summary>Levels finished in this run, printed or not.</summary>
    public int Finished { get; private set; }

    /// <summary>Levels finished whose lines wait for a save that works.</summary>
    public int Unsaved => _unsaved.Count;

    public static string Format(LevelOutcome o) => string.Create(CultureInfo.InvariantCulture,
        $"level completed: number={o.Number} success={(o.Success ? "true" : "false")} earned={o.Earned} balance={o.Balance} earrings={Math.Max(0, o.EarringsCarried)}");

    public void Print(LevelOutcome outcome)
    {
        Finished++;
        _unsaved.Enqueue(outcome);
        if (outcome.Saved) PrintUnsaved();
        if (_quitAfter is { } n && Finished >= n) Application.Quit(0);
    }

    private void PrintUnsaved()
    {
        if (_unsaved.Count == 0) return;
        while (_unsaved.TryDequeue(out var outcome))
        {
            _output.WriteLine(Format(outcome));
            Printed++;
        }
        _output.Flush();
    }
}
