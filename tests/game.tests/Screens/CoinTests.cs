/*
 * Runs the coin counter and the coin burst under a GameTestHost, whose clock moves only through
 * host.Frames, with 60 frames to a second. Each test creates its host first, then a canvas and the
 * elements, so that nothing is built before the host exists. The counter tests write
 * PlayerData.CurrencyAmount and read the label frame by frame. The burst tests call Move and
 * record when its two callbacks come.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;
using Lustrava.Game.Flow;
using Lustrava.Game.Flow.Stats;
using Lustrava.Game.Screens;
using Lustrava.Game.Screens.Coins;
using Plugins.QuorStats;

namespace Lustrava.Game.Tests.Screens;

public sealed class CoinTests
{
    /// <summary>
    /// Builds a counter on a new canvas. Pass loadStats as false when the caller has already
    /// initialised the stats and set the balance that the counter must start from, such as 950.
    /// </summary>
    private static CurrencyElement Counter(GameTestHost host, bool loadStats = true)
    {
        if (loadStats) PlayerStats.Initialize(PlayerData.Stats);
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var (counter, _) = CoinCounterView.Build(canvas.Transform);
        host.Frames(1);
        return counter;
    }

    [Fact]
    public void The_counter_counts_to_the_new_balance_in_kilo_format_and_settles_a_second_later()
    {
        using var host = new GameTestHost();
        // The culture is pinned because en-US groups digits with a comma: the dot expected in
        // "1.234" must therefore come from the counter's own formatting, not from the machine's
        // settings.
        using var culture = new CultureScope("en-US");
        PlayerStats.Initialize(PlayerData.Stats);
        PlayerData.CurrencyAmount = 950;
        var counter = Counter(host, loadStats: false);
        Assert.Equal("950", counter.CurrencyText!.Text);

        var seen = new List<string>();
        PlayerData.CurrencyAmount = 10_950;
        // Seventy frames are just over one second, so the last text collected is the settled one.
        for (var i = 0; i < 70; i++)
        {
            host.Frames(1);
            seen.Add(counter.CurrencyText.Text);
        }
        // 10,950 is 10.95 thousand and must read 10.9K, not 11K.
        Assert.Equal("10.9K", seen[^1]);
        foreach (var text in seen)
        {
            if (text.EndsWith('K'))
            {
                // Values with a K start at 10,000, so the count can show only 10K or 10.0K to
                // 10.9K here.
                Assert.Matches(@"^10(\.\d)?K$", text);
                continue;
            }
            // Full digits, the group separator shown as '.'.
            var value = int.Parse(text.Replace(".", "", StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(value, 950, 9999);
            // In "1.234" the fourth character from the end is the separator.
            if (value >= 1000) Assert.Equal('.', text[^4]);
        }
        // Five characters without a K means a text such as "1.234". Without this check, a label
        // that jumped straight from 950 to 10.9K would pass the loop above.
        Assert.Contains(seen, t => !t.EndsWith('K') && t.Length == 5);
        Assert.Equal(10_950, counter.CurrentCoin);
    }

    /// <summary>A slow count holds each number for many frames: the label keeps one text per number, yet an outside write is undone.</summary>
    [Fact]
    public void A_count_formats_each_number_once_and_rewrites_a_label_written_from_outside()
    {
        using var host = new GameTestHost();
        using var culture = new CultureScope("en-US");
        PlayerStats.Initialize(PlayerData.Stats);
        PlayerData.CurrencyAmount = 1000;
        var counter = Counter(host, loadStats: false);
        PlayerData.CurrencyAmount = 1002;
        var texts = new string[60];
        var allocated = new long[60];
        for (var i = 0; i < 60; i++)
        {
            // Only this thread's allocations are counted, so tests running in parallel on other
            // threads do not add to the figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Frames(1);
            allocated[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            texts[i] = counter.CurrencyText!.Text;
        }
        // Distinct keeps the order of first appearance, so this also checks that the numbers first
        // appeared in rising order with none skipped.
        Assert.Equal(["1.000", "1.001", "1.002"], texts.Distinct());
        // Frames in the count that kept the number of the frame before built no text (the first starts it, the last ends it).
        // One such frame may carry a few hundred bytes of the runtime's own under a loaded parallel run;
        // a text built per frame shows in all fifty.
        var repeats = Enumerable.Range(2, 53).Where(i => texts[i] == texts[i - 1]).ToList();
        var allocating = repeats.Where(i => allocated[i] != 0).Select(i => $"frame {i}: {allocated[i]} B").ToList();
        // Guards the next check: if few frames repeated their number, there would be little left
        // in which to catch an allocation.
        Assert.True(repeats.Count >= 40, $"only {repeats.Count} frames kept their number");
        Assert.True(allocating.Count <= 1, $"frames showing their number again allocated: {string.Join(", ", allocating)}");

        PlayerData.CurrencyAmount = 1005;
        host.Frames(2);
        var shown = counter.CurrencyText!.Text;
        // Two frames into a one-second count over three coins, the number is not due to change on
        // the next frame. The label must still be rewritten, so comparing numbers alone would not
        // be enough to skip the write.
        counter.CurrencyText.Text = "?";
        host.Frames(1);
        Assert.Equal(shown, counter.CurrencyText.Text);
        host.Frames(90);
        Assert.Equal("1.005", counter.CurrencyText.Text);
    }

    [Fact]
    public void A_second_change_within_the_second_counts_again_from_the_old_settled_balance()
    {
        using var host = new GameTestHost();
        var counter = Counter(host);
        PlayerData.CurrencyAmount = 100;
        host.Frames(30);
        // Halfway through the count the label has moved on, but CurrentCoin keeps the old balance
        // until the count settles.
        Assert.Equal(0, counter.CurrentCoin);
        PlayerData.CurrencyAmount = 300;
        host.Frames(1);
        // The second count starts at 0, not at the ~75 the first one reached.
        Assert.InRange(int.Parse(counter.CurrencyText!.Text, System.Globalization.CultureInfo.InvariantCulture), 0, 150);
        host.Frames(90);
        Assert.Equal("300", counter.CurrencyText.Text);
        Assert.Equal(300, counter.CurrentCoin);
    }

    [Fact]
    public void A_shake_during_a_shake_starts_anew_and_both_end_upright()
    {
        using var host = new GameTestHost();
        var counter = Counter(host);
        var block = counter.CoinContainer!.Transform;
        GameController.Instance?.InsufficientFunds();
        counter.ShakeElement();
        host.Frames(4);
        Assert.NotEqual(Quaternion.Identity, block.LocalRotation);
        counter.ShakeElement();
        // This is frame 18 from the first start, where a 0.3 s shake would be over, but only frame
        // 14 from the second. Six more frames make 20, past the end of the restarted shake.
        host.Frames(14);
        Assert.NotEqual(Quaternion.Identity, block.LocalRotation); // 0.3 s from the second start, not the first
        host.Frames(6);
        Assert.Equal(Quaternion.Identity, block.LocalRotation);
    }

    [Fact]
    public void The_insufficient_funds_event_shakes_the_counter()
    {
        using var host = new GameTestHost();
        var counter = Counter(host);
        var controller = new GameObject("gc").AddComponent<GameController>();
        controller.InsufficientFunds();
        host.Frames(3);
        Assert.NotEqual(Quaternion.Identity, counter.CoinContainer!.Transform.LocalRotation);
        host.Frames(30);
        // The transform is held in a local because it is read again after the counter has been
        // destroyed.
        var block = counter.CoinContainer.Transform;
        Assert.Equal(Quaternion.Identity, block.LocalRotation);
        EngineObject.Destroy(counter.GameObject);
        host.Frames(1);
        controller.InsufficientFunds();
        Assert.Equal(Quaternion.Identity, block.LocalRotation); // a destroyed counter no longer listens
    }

    /// <summary>
    /// By the formula, one coin ends at 1.75 s, the same moment as the first report, and eight
    /// coins end at 2.1 s. The first report does not depend on n.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void A_burst_reports_the_first_coin_after_1_75_s_and_the_last_after_0_05n_plus_1_7_s(int n)
    {
        using var host = new GameTestHost();
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var target = Ui.Centred(canvas.Transform, "target", new Vector2(10, 10), new Vector2(300, -800));
        var start = Ui.Centred(canvas.Transform, "start", new Vector2(10, 10), new Vector2(0, 300));
        var burst = Ui.Centred(canvas.Transform, "burst", Vector2.Zero, Vector2.Zero);
        var coins = Enumerable.Range(0, n).Select(i => Ui.Centred(burst.Transform, "coin" + i, new Vector2(50, 50), Vector2.Zero)).ToList();
        var animator = burst.GameObject.AddComponent<MovingCoinAnimator>().With(coins, target);
        animator.SetInitialTransform(start);
        host.Frames(1);
        Assert.All(coins, c => Assert.False(c.GameObject.ActiveSelf));

        var events = new List<(string What, double At)>();
        var t0 = host.Clock.Now;
        animator.Move(() => events.Add(("first", host.Clock.Now - t0)), () => events.Add(("last", host.Clock.Now - t0)));
        // No frame has run since Move, so the coins must be switched on within the call itself.
        Assert.All(coins, c => Assert.True(c.GameObject.ActiveSelf));
        host.Frames(60 * 3);

        // Both callbacks come exactly once and in this order, even when a single coin is both the
        // first and the last.
        Assert.Equal(n == 1 ? ["first", "last"] : new[] { "first", "last" }, events.Select(e => e.What));
        // The tolerance of 0.04 s is a little over two frames.
        Assert.Equal(1.75, events[0].At, 0.04);
        Assert.Equal(0.05 * n + 1.7, events[1].At, 0.04);
        Assert.All(coins, c => Assert.False(c.GameObject.ActiveSelf));
        // GetDuration gives 1 for either number of coins; it is not the length of the burst
        // measured above.
        Assert.Equal(1f, animator.GetDuration());
    }

    [Fact]
    public void Coins_land_on_the_target_and_an_empty_burst_never_calls_back()
    {
        using var host = new GameTestHost();
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var target = Ui.Centred(canvas.Transform, "target", new Vector2(10, 10), new Vector2(300, -800));
        var burst = Ui.Centred(canvas.Transform, "burst", Vector2.Zero, Vector2.Zero);
        var coin = Ui.Centred(burst.Transform, "coin", new Vector2(50, 50), Vector2.Zero);
        var animator = burst.GameObject.AddComponent<MovingCoinAnimator>().With([coin], target);
        Vector2? landed = null;
        // The position is taken inside the callback, at the moment the first coin is reported. The
        // callback for the last coin may be null.
        animator.Move(() => landed = coin.GetWorldPoint(), null);
        host.Frames(60 * 2);
        Assert.NotNull(landed);
        Assert.Equal(target.GetWorldPoint().X, landed.Value.X, 0.5f);
        Assert.Equal(target.GetWorldPoint().Y, landed.Value.Y, 0.5f);

        var empty = Ui.Centred(canvas.Transform, "empty", Vector2.Zero, Vector2.Zero).GameObject.AddComponent<MovingCoinAnimator>().With([], target);
        var calls = 0;
        empty.Move(() => calls++, () => calls++);
        // Three seconds outlast the 1.7 s that the formula for the last coin would give with n =
        // 0, so a stray callback would be counted.
        host.Frames(60 * 3);
        Assert.Equal(0, calls);
    }
}
