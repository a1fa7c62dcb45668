using Lustrava.Engine.Routines;
using Lustrava.Engine.Timing;

namespace Lustrava.Engine.Tests.SceneModel;

public sealed class FixedStepTimeTests
{
    private sealed class StepClock : Behaviour
    {
        public readonly List<double> StepTimes = [];
        public readonly List<double> FrameTimes = [];

        protected internal override void FixedUpdate() => StepTimes.Add(Time.GameTime);
        protected internal override void Update() => FrameTimes.Add(Time.GameTime);
    }

    public static TheoryData<int, double, double[]> Frames => new()
    {
        // Two steps in one long frame: each reads its own moment, the frame reads its end.
        { 1, 1.0 / 25, [0.02, 0.04] },
        // 60 Hz frames over 50 Hz steps: the steps sit on their own grid, not on frame ends.
        { 3, 1.0 / 60, [0.02, 0.04] },
        { 6, 1.0 / 60, [0.02, 0.04, 0.06, 0.08, 0.10] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Each_fixed_step_reads_its_own_game_time(int frames, double frameSeconds, double[] expected)
    {
        using var t = new TestLoop();
        var clock = new GameObject("clock").AddComponent<StepClock>();

        t.Frames(frames, frameSeconds);

        Assert.Equal(expected.Length, clock.StepTimes.Count);
        for (var i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], clock.StepTimes[i], 1e-6);
        Assert.Equal(frames * frameSeconds, clock.FrameTimes[^1], 1e-6);
    }

    [Fact]
    public void A_game_time_wait_armed_in_the_second_step_counts_from_that_step()
    {
        using var t = new TestLoop();
        var host = new GameObject("host").AddComponent<StepClock>();
        var resumed = false;
        IEnumerator<object?> Body()
        {
            yield return Wait.FixedStep;
            yield return Wait.FixedStep;
            // Armed at 0.04, the second step of the first frame: due at 0.06.
            yield return Wait.Seconds(0.02f);
            resumed = true;
        }
        host.StartRoutine(Body());

        t.Frames(1, 1.0 / 25);
        t.Frames(1);
        Assert.False(resumed, "resumed at " + Time.GameTime);

        t.Frames(1);
        Assert.True(resumed);
    }
}
