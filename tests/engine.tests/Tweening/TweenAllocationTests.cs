using System.Numerics;
using Lustrava.Engine.Tweening;

namespace Lustrava.Engine.Tests.Tweening;

public class TweenAllocationTests
{
    [Fact]
    public void A_frame_of_a_thousand_running_tweens_allocates_almost_nothing()
    {
        var engine = new TweenEngine();
        var values = new float[500];
        var points = new Vector3[500];
        for (var i = 0; i < 500; i++)
        {
            var k = i;
            engine.To(() => values[k], v => values[k] = v, 1f, 1f).SetLoops(-1, LoopType.Yoyo);
            engine.To(() => points[k], v => points[k] = v, Vector3.One, 1f).SetLoops(-1, LoopType.Incremental).OnUpdate(() => { });
        }
        engine.Update(TweenPhase.Normal, 0.01f, 0.01f); // first step captures start values
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) engine.Update(TweenPhase.Normal, 1f / 60f, 1f / 60f);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
        Assert.InRange(perFrame, 0, 1023);
        Assert.NotEqual(0f, values[0]);
    }
}
