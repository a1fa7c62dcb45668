using System.Globalization;
using Lustrava.Engine;
using Lustrava.Game.Flow;
using Lustrava.Engine.Platform;

namespace Lustrava.App;

/// <summary>Prints one line per finished level and quits after the number of levels asked for.</summary>
internal sealed class LevelLine(TextWriter output, int? quitAfter)
{
    public int Printed { get; private set; }

    public static string Format(LevelOutcome o) => string.Create(CultureInfo.InvariantCulture,
        $"level completed: number={o.Number} success={(o.Success ? "true" : "false")} earned={o.Earned} balance={o.Balance} earrings={Math.Max(0, o.EarringsCarried)}");

    public void Print(LevelOutcome outcome)
    {
        output.WriteLine(Format(outcome));
        output.Flush();
        Printed++;
        if (quitAfter is { } n && Printed >= n) Application.Quit(0);
    }
}
