using BenchmarkDotNet.Attributes;

namespace Lustrava.Bench;

/// <summary>Placing a whole level's track contents: pickups, hooks and gem dispensers (target: under 30 ms).</summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(1)]
public class PlacementBench
{
    private EarringLevelRig _rig = null!;

    [Params("Meadow", "Canyon", "Lagoon")]
    public string Level { get; set; } = "Canyon";

    [GlobalSetup]
    public void Setup() => _rig = new EarringLevelRig(Level, seed: 5);

    [GlobalCleanup]
    public void Cleanup() => _rig.Physics.Dispose();

    // The last run's objects are destroyed at the end of a frame, outside the measurement.
    [IterationSetup]
    public void ClearLastRun() => _rig.Frame();

    [Benchmark]
    public int PlaceTrack()
    {
        _rig.Contents.GenerateObjects();
        return _rig.Contents.GeneratedObjects.Count;
    }
}
