using BenchmarkDotNet.Attributes;

namespace Lustrava.Bench;

/// <summary>
/// Headless frames of a level with its full track and 2 x N earrings swinging on the chains. One
/// operation is six frames: at 60 frames and 50 physics steps a second that is exactly five steps,
/// so every operation does the same work (one frame alone has a step or not, two populations).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class EarringFrameBench
{
    public const int FramesPerOperation = 6;

    private EarringLevelRig _rig = null!;

    [Params(60, 120)]
    public int EarringsPerEar { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _rig = new EarringLevelRig("Canyon", seed: 3);
        _rig.Contents.GenerateObjects();
        _rig.AddPlayerWithChains(0.35f, EarringsPerEar);
        if (_rig.EarringCount != 2 * EarringsPerEar)
            throw new InvalidOperationException($"only {_rig.EarringCount} earrings linked");
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Physics.Dispose();

    [Benchmark(OperationsPerInvoke = FramesPerOperation)]
    public void Frame()
    {
        for (var i = 0; i < FramesPerOperation; i++) _rig.Sway();
    }
}
