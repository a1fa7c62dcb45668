/*
 * Times one update of a standalone tween engine whose tweens write into two arrays. All loop
 * forever, so none finishes and the load stays the same.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lustrava.Engine.Tweening;

namespace Lustrava.Bench;

/// <summary>One frame of 1,000 running tweens: 500 floats and 500 Vector3s.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private readonly float[] _values = new float[500];
    private readonly Vector3[] _points = new Vector3[500];
    private TweenEngine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new TweenEngine();
        for (var i = 0; i < 500; i++)
        {
            // The lambdas need their own copy: sharing i, they would all index 500 after the loop,
            // past the array's end.
            var k = i;
            _engine.To(() => _values[k], v => _values[k] = v, 1f, 1f).SetLoops(-1, LoopType.Yoyo);
            _engine.To(() => _points[k], v => _points[k] = v, Vector3.One, 1f).SetEase(Ease.OutElastic).SetLoops(-1, LoopType.Yoyo);
        }
        _engine.Update(TweenPhase.Normal, 0.01f, 0.01f);
    }

    [Benchmark]
    public void UpdateOneFrame() => _engine.Update(TweenPhase.Normal, 1f / 60f, 1f / 60f);
}
