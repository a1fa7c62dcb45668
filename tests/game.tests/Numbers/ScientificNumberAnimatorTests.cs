/*
 * Follows ScientificNumberAnimator as it counts a shown value towards a target. The first class
 * passes a text callback and calls Advance by hand, so each frame's exact text can be listed. The
 * second binds the animator to a label and lets the game host's frames drive it. In both,
 * UpdateValue starts a count, and the completion callbacks wait until no newer count is still
 * running.
 */
using System.Globalization;
using Brenvik.FloatingPoint;
using Lustrava.Game.Numbers;

namespace Lustrava.Game.Tests.Numbers;

public class ScientificNumberAnimatorTests
{
    /// <summary>
    /// Collects each text the animator writes. xUnit builds a new instance of the class per test,
    /// so it starts empty.
    /// </summary>
    private readonly List<string> _texts = [];

    /// <summary>
    /// Uses the invariant culture, so tests with this formatter need no CultureScope.
    /// </summary>
    private static string Plain(ScientificFloat value) =>
        value.ToDouble().ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Leaving out the formatter selects Plain, not the animator's own default; the test of that
    /// default therefore calls the constructor directly.
    /// </summary>
    private ScientificNumberAnimator Create(ScientificFloat start, ScientificFloatFormatter? formatter = null) =>
        new(_texts.Add, start, formatter ?? Plain);

    private static void Frames(ScientificNumberAnimator animator, int count, float dt)
    {
        for (var i = 0; i < count; i++)
        {
            animator.Advance(dt);
        }
    }

    [Fact]
    public void Constructor_shows_the_value_at_once_with_the_default_formatter()
    {
        using var culture = new CultureScope("en-US");
        var start = new ScientificFloat(1.23456f, 4);

        using var animator = new ScientificNumberAnimator(_texts.Add, start, null);

        // Construction writes the text once, before any frame is advanced.
        Assert.Equal(["12.35k"], _texts);
        Assert.Same(start, animator.GetValue());
        Assert.Same(ScientificNumberAnimator.DefaultFormatter, animator.Formatter);
    }

    [Fact]
    public void SetFormat_shows_the_value_with_the_new_formatter()
    {
        using var animator = Create(new ScientificFloat(4f, 1));

        animator.SetFormat(v => "<" + Plain(v) + ">");

        // A new formatter redraws the unchanged value at once.
        Assert.Equal(["40", "<40>"], _texts);
    }

    [Fact]
    public void A_count_steps_with_the_frame_delta_and_ends_on_the_target_in_place()
    {
        var target = new ScientificFloat(1f, 2);
        var completed = 0;
        using var animator = Create(ScientificFloat.Zero);

        animator.UpdateValue(target, 1f, () => completed++);
        Assert.True(animator.IsCounting);
        // Quarter-second steps are exact in binary, so four of them add up to exactly one second
        // and the count ends on the fourth frame.
        Frames(animator, 3, 0.25f);
        Assert.Equal(0, completed);
        animator.Advance(0.25f);

        // 100 appears twice: the fourth step reaches it, then the end of the count writes the
        // exact target once more.
        Assert.Equal(["0", "25", "50", "75", "100", "100"], _texts);
        Assert.Equal(1, completed);
        Assert.False(animator.IsCounting);
        ScientificAssert.Value(1f, 2, animator.Value);
        // The target's numbers are copied into the animator's object, so later changes to the
        // value do not reach the caller's target.
        Assert.NotSame(target, animator.Value);

        animator.Advance(0.25f);
        Assert.Equal(6, _texts.Count);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_count_without_time_ends_inside_the_call(float timer)
    {
        var start = new ScientificFloat(5f, 0);
        var changes = 0;
        start.PropertyChanged += () => changes++;
        using var animator = Create(start);
        var completed = 0;

        // With no time to count, the callback and the final text come before UpdateValue returns,
        // and Advance is not needed.
        animator.UpdateValue(new ScientificFloat(1.2f, 3), timer, () => completed++);

        Assert.Equal(1, completed);
        // The target is written into the object the animator was given, which notifies its listeners.
        Assert.Same(start, animator.Value);
        ScientificAssert.Value(1.2f, 3, start);
        // Prefix goes from 5 to 1.2 and power from 0 to 3, with one notification each.
        Assert.Equal(2, changes);
        Assert.Equal(["5", "1200"], _texts);
        Assert.False(animator.IsCounting);
    }

    [Fact]
    public void Overlapping_counts_complete_together_when_the_second_ends()
    {
        using var animator = Create(ScientificFloat.Zero);
        var order = new List<string>();

        animator.UpdateValue(new ScientificFloat(1f, 2), 1f, () => order.Add("first"));
        Frames(animator, 2, 0.25f);
        Assert.Equal("50", _texts[^1]);

        // The second count starts from the partly counted value.
        animator.UpdateValue(new ScientificFloat(1.5f, 2), 1f, () => order.Add("second"));
        // From 50 to 150 in one second is 25 per quarter, so three frames show 125. The first
        // count's own second is over by now, yet its callback is still held back.
        Frames(animator, 3, 0.25f);
        Assert.Equal("125", _texts[^1]);
        Assert.Empty(order);

        animator.Advance(0.25f);

        // Callbacks run in the order in which their counts were started.
        Assert.Equal(["first", "second"], order);
        Assert.Equal("150", _texts[^1]);
        Frames(animator, 4, 0.25f);
        Assert.Equal(2, order.Count);
    }

    [Fact]
    public void Dispose_raises_pending_completions_once_but_the_count_goes_on()
    {
        var animator = Create(ScientificFloat.Zero);
        var completed = 0;
        animator.UpdateValue(new ScientificFloat(4f, 1), 1f, () => completed++);

        // Disposing settles the outstanding callbacks but does not stop the steps, so the frames
        // below still reach 40 without a second call.
        animator.Dispose();
        Assert.Equal(1, completed);
        Frames(animator, 2, 0.5f);

        Assert.Equal(1, completed);
        Assert.Equal("40", _texts[^1]);
        Assert.False(animator.IsCounting);
    }

    [Fact]
    public void A_count_started_on_completion_keeps_running()
    {
        using var animator = Create(ScientificFloat.Zero);
        var secondDone = false;

        // The callback starts a new count while the old one is ending, so the clean-up of the old
        // count must not clear the new one's state.
        animator.UpdateValue(new ScientificFloat(1f, 1), 0.5f, () =>
            animator.UpdateValue(new ScientificFloat(2f, 1), 0.5f, () => secondDone = true));
        animator.Advance(0.5f);
        Assert.True(animator.IsCounting);
        Assert.Equal("10", _texts[^1]);

        animator.Advance(0.5f);

        Assert.True(secondDone);
        Assert.Equal("20", _texts[^1]);
    }
}

/// <summary>
/// With a label, counting runs on the label's frames, so these tests never call Advance and allow
/// for a frame of slack.
/// </summary>
public class HostedScientificNumberAnimatorTests
{
    private static string Plain(ScientificFloat value) =>
        value.ToDouble().ToString("0.###", CultureInfo.InvariantCulture);

    [Fact]
    public void A_count_on_a_label_runs_by_itself_with_the_frames()
    {
        using var host = new Gameplay.GameplayHost();
        var label = new Lustrava.Engine.GameObject("coins").AddComponent<Lustrava.Engine.UI.Label>();
        using var animator = new ScientificNumberAnimator(label, ScientificFloat.Zero, Plain);
        var completed = 0;
        Assert.Same(label, animator.Behaviour);
        Assert.Equal("0", label.Text);

        animator.UpdateValue(new ScientificFloat(1f, 2), 1f, () => completed++);
        host.Frames(30);

        var halfway = double.Parse(label.Text, CultureInfo.InvariantCulture);
        // Thirty frames are about half of the one-second count; the range tolerates a frame more
        // or less.
        Assert.InRange(halfway, 45, 55);
        Assert.True(animator.IsCounting);
        Assert.Equal(0, completed);

        // One frame beyond the full sixty, to be past the end of the count.
        host.Frames(31);
        Assert.Equal("100", label.Text);
        Assert.Equal(1, completed);
        Assert.False(animator.IsCounting);
    }

    [Fact]
    public void A_new_count_on_a_label_replaces_the_running_one()
    {
        using var host = new Gameplay.GameplayHost();
        var label = new Lustrava.Engine.GameObject("coins").AddComponent<Lustrava.Engine.UI.Label>();
        using var animator = new ScientificNumberAnimator(label, ScientificFloat.Zero, Plain);
        var order = new List<string>();

        animator.UpdateValue(new ScientificFloat(1f, 2), 1f, () => order.Add("first"));
        host.Frames(30);
        animator.UpdateValue(new ScientificFloat(2f, 2), 0.5f, () => order.Add("second"));
        // Half a second is about thirty frames, so at 29 the new count is just short of its end.
        host.Frames(29);
        // One routine steps the value: a second one left running would have ended the count early.
        Assert.Empty(order);
        host.Frames(2);

        Assert.Equal(["first", "second"], order);
        Assert.Equal("200", label.Text);
        // Another second of frames shows that the replaced count does not come back to write 100.
        host.Frames(60);
        Assert.Equal("200", label.Text);
    }
}
