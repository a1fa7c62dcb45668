using BenchmarkDotNet.Attributes;

namespace Lustrava.Bench;

/// <summary>One headless frame of a level with its full track and 2 x 60 earrings swinging on the chains (target: median under 2 ms).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class EarringFrameBench
{
    private EarringLevelRig _rig = null!;

    [Params(60)]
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

    [Benchmark]
    public void Frame() => _rig.Sway();
}
