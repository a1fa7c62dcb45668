/*
 * Fills the engine with objects that each carry one updating component and one endless position
 * tween, then times a single tick of the loop. Setup resets the engine context before it makes the
 * loop and the objects, and every frame moves the manual clock by hand.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lustrava.Engine;
using Lustrava.Engine.Timing;
using Lustrava.Engine.Tweening;

namespace Lustrava.Bench;

/// <summary>One headless frame with 1,000 active behaviours and 1,000 running tweens.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameBench
{
    private ManualClock _clock = null!;
    private EngineLoop _loop = null!;

    private sealed class Spinner : Behaviour
    {
        public float Angle;

        protected override void Update() => Angle += Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineContext.Reset();
        _clock = new ManualClock();
        _loop = new EngineLoop(_clock);
        for (var i = 0; i < 1000; i++)
        {
            var go = new GameObject("b" + i);
            go.AddComponent<Spinner>();
            var t = go.Transform;
            // Endless yoyo loops keep the tween count constant however many frames are measured.
            Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, new Vector3(i, 1, 0), 2f)
                .SetLoops(-1, LoopType.Yoyo).SetTarget(t);
        }
        // Warm up past Start and the first allocations of every list.
        _loop.Run(_clock, 120);
    }

    [Benchmark]
    public void Frame()
    {
        // The clock must move before the tick, or the frame would see no time pass.
        _clock.Advance(1.0 / 60);
        _loop.Tick();
    }
}
