/*
 * Runs ChainStabilityRun with 60 earrings on each ear, for one simulated minute and for ten, and
 * passes when no step recorded a problem and all 120 earrings are linked.
 */
using System.Diagnostics;

namespace Lustrava.Game.Tests.Gameplay;

public sealed class ChainStabilityTests
{
    [Fact]
    public void Two_chains_of_60_earrings_stay_together_on_a_running_steering_head_for_a_simulated_minute()
    {
        using var run = new ChainStabilityRun(perEar: 60);
        // The chains grow over the first 18 s, then hang full for the rest.
        run.Run(60);
        Assert.Empty(run.Problems);
        Assert.Equal(120, run.LinkedCount);
        // Physics takes about 50 steps a second, so 60 s give 3000. Run stops early at ten
        // problems, and this range shows that it went the full time.
        Assert.InRange(run.Steps, 2990, 3010);
    }

    [LongFact]
    [Trait("Category", "Long")]
    public void Two_chains_of_60_earrings_stay_together_for_ten_simulated_minutes()
    {
        using var run = new ChainStabilityRun(perEar: 60);
        var sw = Stopwatch.StartNew();
        run.Run(600);
        Assert.Empty(run.Problems);
        Assert.Equal(120, run.LinkedCount);
        Assert.InRange(run.Steps, 29990, 30010);
        Console.WriteLine($"10 simulated minutes: {run.Steps} steps, worst stretch {run.WorstStretch:P1}, lowest point {run.LowestPoint:0.000}, {sw.Elapsed.TotalSeconds:0.0} s");
    }
}
