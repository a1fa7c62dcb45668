using System.Diagnostics;

namespace Lustrava.Engine.Timing;

/// <summary>The real clock of the windowed app.</summary>
public sealed class StopwatchClock : IClock
{
    // The clock class itself: the one place that reads the stopwatch (everything else reads an IClock).
#pragma warning disable RS0030
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
#pragma warning restore RS0030
}
