/*
 * Plays the result panel through a ResultPanelScene, built with or without ads and the
 * leaderboard. A test opens the panel with a reward, waits until it is interactive, taps claim or
 * reject, and runs frames until scene.Completed rises; the payment is then read from
 * PlayerData.CurrencyAmount. Completed keeps counting for the life of the scene, and the panel is
 * closed before it is opened again.
 */
using Lustrava.Engine;
using Lustrava.Engine.UI;
using Lustrava.Game.Flow.Stats;
using Lustrava.Game.Screens;
using Lustrava.Game.Screens.Leaderboard;
using Lustrava.Game.Screens.Result;
using Lustrava.Game.Screens.Sprites;
using TavrinNavigation;

namespace Lustrava.Game.Tests.Screens;

public sealed class GameOverPanelTests
{
    [Fact]
    public void A_claim_credits_the_reward_once_at_the_first_coin_and_completes_a_second_after_the_last()
    {
        using var scene = new ResultPanelScene(ads: false);
        var p = scene.Open(earned: 150);
        Assert.Equal("+150", scene.Panel.EarnedAmountText!.Text);
        Assert.False(scene.Panel.ClaimButton!.Interactable);
        scene.WaitInteractive();
        // Read before the tap, so that the credit shows as a difference whatever the balance was.
        var before = PlayerData.CurrencyAmount;

        var pressedAt = scene.Host.Clock.Now;
        scene.Tap(scene.Panel.ClaimButton);
        Assert.False(scene.Panel.IsInteractive);
        scene.Panel.ClaimButton.Click(); // a second press is ignored
        double? creditedAt = null;
        double? completedAt = null;
        var balances = new HashSet<int>();
        // Stops at the first frame that shows completion, or after five seconds, in which case
        // completedAt stays null and the test fails below.
        for (var i = 0; i < 60 * 5 && completedAt is null; i++)
        {
            scene.Host.Frames(1);
            // Collecting the balance of each frame shows that the reward comes in one step: a
            // credit in parts or a second payment would add a third value to the set.
            balances.Add(PlayerData.CurrencyAmount);
            if (creditedAt is null && PlayerData.CurrencyAmount != before) creditedAt = scene.Host.Clock.Now - pressedAt;
            if (scene.Completed > 0) completedAt = scene.Host.Clock.Now - pressedAt;
        }
        Assert.Equal([before, before + 150], balances.Order());
        Assert.Equal(150, p.CreditedCoin);
        Assert.Equal(1.75, creditedAt!.Value, 0.06);
        // The last coin lands at 0.05 s per coin plus 1.7 s, and completion follows one second
        // later; ten coins would give 3.2 s.
        Assert.Equal(0.05 * GameOverPanelView.CoinCount + 1.7 + 1, completedAt!.Value, 0.06);
        Assert.Equal(1, scene.Completed);
        Assert.Equal("0", scene.Panel.EarnedAmountText.Text);
        Assert.False(scene.Panel.ClaimButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void Reopening_pays_again_once_and_an_unset_reward_is_drawn_in_tens_from_1000_to_1990()
    {
        using var scene = new ResultPanelScene(ads: false, leaderboard: false);
        var paid = new List<int>();
        for (var round = 0; round < 4; round++)
        {
            var before = PlayerData.CurrencyAmount;
            // RandomReward asks the panel to draw the amount itself. The drawn value is read back
            // from p.EarnedCoin after opening, and it is what the claim must pay.
            var p = scene.Open(earned: GameOverPanelParams.RandomReward);
            Assert.InRange(p.EarnedCoin, 1000, 1990);
            Assert.Equal(0, p.EarnedCoin % 10);
            scene.WaitInteractive();
            scene.Tap(scene.Panel.ClaimButton!);
            // Completed is not reset between rounds, so round 0 waits for 1 and round 3 for 4.
            Assert.True(scene.Host.RunUntil(() => scene.Completed == round + 1, 60 * 5));
            paid.Add(PlayerData.CurrencyAmount - before);
            Assert.Equal(p.EarnedCoin, paid[^1]);
            Nav.Panel!.Close();
            // Closing puts the message and the top area back to their starting state straight
            // away, before any frame runs, so the next opening starts from there.
            Assert.Equal(0f, scene.Panel.LevelCompleteMessage!.Transform.LocalScale.X);
            Assert.Equal(GameOverPanel.TopAreaRaised, scene.Panel.TopArea!.AnchoredPosition);
            scene.Host.Frames(2);
        }
        Assert.Equal(4, scene.Completed);
    }

    [Fact]
    public void A_failed_level_shows_try_again_and_the_defeat_emoji_without_the_turning_rays()
    {
        using var scene = new ResultPanelScene(ads: false, leaderboard: false);
        scene.Open(success: false, earned: 120);
        scene.WaitInteractive();
        Assert.Equal("TRY\nAGAIN", scene.Panel.LevelCompleteMessage!.Text);
        Assert.Equal(ScreenSprites.DefeatEmoji, scene.Panel.EmojiImage!.Sprite);
        Assert.False(scene.Panel.EmojiBackground!.ActiveSelf);
        Assert.False(scene.Panel.LeaderboardTableElement!.GameObject.ActiveSelf);
        scene.Tap(scene.Panel.ClaimButton!);
        Assert.True(scene.Host.RunUntil(() => scene.Completed == 1, 60 * 5));
        // A failed level still pays its reward.
        Assert.Equal(120, PlayerData.CurrencyAmount);

        Nav.Panel!.Close();
        scene.Host.Frames(2);
        // The same panel is opened again after a failure, to show that the text, the emoji and the
        // hidden rays of the defeat do not carry over.
        scene.Open(success: true);
        Assert.Equal("LEVEL 1\nCOMPLETED!", scene.Panel.LevelCompleteMessage.Text);
        Assert.Equal(ScreenSprites.VictoryEmoji, scene.Panel.EmojiImage.Sprite);
        Assert.True(scene.Panel.EmojiBackground.ActiveSelf);
    }

    /// <summary>
    /// Names for needle positions. The real x values depend on the laid-out boxes, which exist only
    /// once the scene is built, while InlineData takes constants only.
    /// </summary>
    public enum Spot
    {
        LeftOfAll,
        LeftEdgeOfFirst,
        CentreOfFirst,
        RightEdgeOfFirst,
        RightHalfOfSecond,
        RightEdgeOfSecond,
        CentreOfLast,
        RightOfAll,
    }

    // The needle pays the box it is over: a box's right half is still that box; past its right edge comes the next.
    [Theory]
    [InlineData(Spot.LeftOfAll, 2)]
    [InlineData(Spot.LeftEdgeOfFirst, 2)]
    [InlineData(Spot.CentreOfFirst, 2)]
    [InlineData(Spot.RightEdgeOfFirst, 2)]
    [InlineData(Spot.RightHalfOfSecond, 3)]
    [InlineData(Spot.RightEdgeOfSecond, 4)]
    [InlineData(Spot.CentreOfLast, 6)]
    [InlineData(Spot.RightOfAll, 6)]
    public void The_gauge_pays_the_box_under_the_needle_or_the_first_or_last_beyond_them(Spot spot, int factor)
    {
        using var scene = new ResultPanelScene(ads: true);
        var panel = scene.Panel;
        var rects = panel.MultiplierFields.Select(f => f.Field).ToArray();
        // Gives the boxes the factors 2, 3, 4 and so on. The panel's own row of x2, x3, x5, x3, x2
        // repeats itself, so a wrong box could pay the right factor.
        panel.MultiplierFields = rects.Select((r, i) => new GameOverPanel.MultiplierField(r, panel.MultiplierFields[i].FieldText, i + 2)).ToArray();
        var boxes = rects.Select(r => r.GetWorldRect()).ToArray();
        // The right edge belongs to the next box: one unit inside the first box still pays 2,
        // while exactly on the right edge of the second pays the third box's 4.
        var x = spot switch
        {
            Spot.LeftOfAll => boxes[0].X - 50,
            Spot.LeftEdgeOfFirst => boxes[0].X + 1,
            Spot.CentreOfFirst => boxes[0].Center.X,
            Spot.RightEdgeOfFirst => boxes[0].Right - 1,
            Spot.RightHalfOfSecond => boxes[1].Center.X + boxes[1].Width / 4,
            Spot.RightEdgeOfSecond => boxes[1].Right,
            Spot.CentreOfLast => boxes[^1].Center.X,
            _ => boxes[^1].Right + 50,
        };
        Assert.Equal(factor, panel.FieldAt(x));
    }

    [Fact]
    public void With_ads_the_gauge_multiplies_the_reward_and_reject_pays_only_the_plain_amount()
    {
        using var scene = new ResultPanelScene(ads: true);
        var panel = scene.Panel;
        scene.Open(earned: 100);
        Assert.Equal(["x2", "x3", "x5", "x3", "x2"], panel.MultiplierFields.Select(f => f.FieldText.Text));
        scene.WaitInteractive();
        var seen = new HashSet<int>();
        for (var i = 0; i < 40; i++)
        {
            scene.Host.Frames(1);
            seen.Add(panel.ResultEarnedAmount);
            // Checked in each frame, so the amount shown never lags behind the amount that a press
            // would pay.
            Assert.Equal(KiloFormatterText(panel.ResultEarnedAmount), panel.MultipliedAmountText!.Text);
        }
        // With a reward of 100, the factors 2, 3 and 5 must all come up within these 40 frames, so
        // the needle has to cross every kind of box.
        Assert.Superset(new HashSet<int> { 200, 300, 500 }, seen);
        Assert.Contains(500, seen);

        // The reject button grows in later than the claim button, so the tap waits until it has
        // reached full size.
        Assert.True(scene.Host.RunUntil(() => panel.RejectButton!.Transform.LocalScale.X >= 1f, 60 * 4));
        scene.Tap(panel.RejectButton!);
        Assert.True(scene.Host.RunUntil(() => scene.Completed == 1, 60 * 5));
        Assert.Equal(100, PlayerData.CurrencyAmount);
    }

    [Fact]
    public void With_ads_the_claim_plays_the_stand_in_video_and_pays_the_multiplied_amount_when_it_ends()
    {
        using var scene = new ResultPanelScene(ads: true);
        var panel = scene.Panel;
        scene.Open(earned: 100);
        scene.WaitInteractive();
        // A few frames let the needle move on, so the claim is not made at the moment the panel
        // becomes interactive.
        scene.Host.Frames(7);
        scene.Tap(panel.ClaimButton!);
        // Read after the tap, this is the amount the press settled on; it must be the amount paid
        // seconds later, when the video is over.
        var promised = panel.ResultEarnedAmount;
        Assert.InRange(promised, 200, 500);
        Assert.True(Nav.Overlay!.CompareActiveContentType(RewardedVideoOverlay.OverlayContentType));
        scene.Host.Frames(60 * 2);
        // Two seconds in, the video is still up and nothing has been paid, so the credit cannot
        // come from the press itself.
        Assert.Equal(0, PlayerData.CurrencyAmount);
        Assert.True(Nav.Overlay.CompareActiveContentType(RewardedVideoOverlay.OverlayContentType));
        Assert.True(scene.Host.RunUntil(() => scene.Completed == 1, 60 * 8));
        Assert.Null(Nav.Overlay.ActiveView);
        Assert.Equal(promised, PlayerData.CurrencyAmount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shown_elements_stay_on_screen_and_apart(bool ads)
    {
        using var scene = new ResultPanelScene(ads);
        var panel = scene.Panel;
        scene.Open();
        scene.WaitInteractive();
        // The reject button is measured only at full size; while still growing it would cover less
        // and could hide an overlap.
        if (ads) Assert.True(scene.Host.RunUntil(() => panel.RejectButton!.Transform.LocalScale.X >= 1f, 60 * 4));
        var parts = new List<(string Name, Rect Rect)>
        {
            ("message", Rect(panel.LevelCompleteMessage!.RectTransform)),
            ("leaderboard", Rect(panel.LeaderboardTableElement!.GetComponent<RectTransform>()!)),
            ("earned", Rect(ads ? panel.UiGroupWithAd!.EarnedAmountArea : panel.UiGroupWithNoAd!.EarnedAmountArea)),
            ("claim", Rect(panel.ClaimButton!.GetComponent<RectTransform>()!)),
            ("counter", Rect(panel.CurrencyElement!)),
        };
        // These two exist only in the layout with ads, which makes seven parts instead of five.
        if (ads)
        {
            parts.Add(("multiplier", Rect(panel.UiGroupWithAd!.MultiplierArea)));
            parts.Add(("reject", Rect(panel.RejectButton!.GetComponent<RectTransform>()!)));
        }
        var screen = new Rect(0, 0, 1080, 1920);
        foreach (var (name, r) in parts)
            Assert.True(r.X >= screen.X && r.Y >= screen.Y && r.Right <= screen.Right && r.Bottom <= screen.Bottom, name + " leaves the screen: " + r);
        for (var i = 0; i < parts.Count; i++)
        {
            // Starting at i + 1 takes each pair once and never compares a part with itself: five
            // parts give 10 pairs, seven give 21.
            for (var j = i + 1; j < parts.Count; j++)
            {
                var (a, b) = (parts[i].Rect, parts[j].Rect);
                // The comparisons are strict, so parts that only touch, one ending at 100 where
                // the next begins at 100, count as apart.
                var overlap = a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
                Assert.False(overlap, parts[i].Name + " overlaps " + parts[j].Name);
            }
        }
    }

    private static Rect Rect(RectTransform rt) => rt.GetWorldRect();

    private static string KiloFormatterText(int v) => Lustrava.Game.Numbers.KiloFormatter.KiloFormat(v);
}
