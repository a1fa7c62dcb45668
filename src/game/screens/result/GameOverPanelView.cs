/*
 * Assembles the result screen's object tree in code and hands the pieces to a GameOverPanel
 * component, which is returned on a root that is still inactive. Build lays out the top area
 * first, then the plain and ad groups, then the coin counter and the moving coins; the component
 * is added and filled last, since its references need those objects to exist. The flags cause no
 * branching here: they are stored on the panel, and both groups are built whatever their values.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;
using Lustrava.Game.Screens.Coins;
using Lustrava.Game.Screens.Leaderboard;
using Lustrava.Game.Screens.Sprites;

namespace Lustrava.Game.Screens.Result;

/// <summary>
/// Builds the result panel with both layouts and both middle blocks; the flags choose which ones
/// it shows. Offsets are from the screen's centre, y down.
/// </summary>
public static class GameOverPanelView
{
    public const int CoinCount = 8;
    /// <summary>
    /// This table sets the number of fields, their captions, their values and the gauge's travel.
    /// Five entries at 172 units make a row 860 wide inside an area fixed at 900, so a sixth entry
    /// (1032) would overrun it unless the widths change too.
    /// </summary>
    public static readonly int[] Multipliers = [2, 3, 5, 3, 2];

    /// <summary>
    /// Paired with Multipliers by index, so equal multipliers share a colour and the 5 in the
    /// middle gets the gold.
    /// </summary>
    private static readonly Color[] FieldColors =
    [
        Color.FromHex("#7FD3FF"), Color.FromHex("#7FE0A0"), Ui.Gold, Color.FromHex("#7FE0A0"), Color.FromHex("#7FD3FF"),
    ];

    public static GameOverPanel Build(Transform parent, bool adsAvailable, bool leaderboardActive, IRewardedVideo? rewardedVideo)
    {
        var root = Ui.Stretched(parent, "GameOverPanel", active: false);
        var dim = Ui.Box(root.Transform, "Dim", Ui.Ink.WithAlpha(0.5f));
        dim.Fill();
        // The end zone waits under the panel: a window keeps its picture instead of drawing it every frame.
        dim.GameObject.AddComponent<SceneCover>();

        var top = Ui.Element(root.Transform, "TopArea");
        top.Stretch();
        // The card, message, emoji and leaderboard are children of this element and shift with it.
        // The two reward groups hang from the root instead, so moving the top area leaves them in
        // place.
        top.AnchoredPosition = GameOverPanel.TopAreaRaised;
        Ui.Panel(top.Transform, "Card", Ui.Paper, new Vector2(980, 1150), new Vector2(0, -110), 56).OutlineColor = Ui.Gold;
        var message = Ui.CentredText(top.Transform, "LevelCompleteMessage", "LEVEL 1\nCOMPLETED!", 92, Ui.Accent, new Vector2(900, 200), new Vector2(0, -555));
        message.OutlineColor = Color.White;

        var emojiArea = Ui.Centred(top.Transform, "EmojiArea", new Vector2(460, 460), new Vector2(0, -50), active: false);
        var rays = Ui.Picture(emojiArea.Transform, "EmojiBackground", ScreenSprites.Rays, new Vector2(460, 460), Vector2.Zero, Ui.Gold.WithAlpha(0.55f));
        var emoji = Ui.Picture(emojiArea.Transform, "Emoji", ScreenSprites.VictoryEmoji, new Vector2(300, 300), Vector2.Zero);

        var leaderboard = LeaderboardView.Build(top.Transform, Leagues.Default, ScreenSprites.FlagTable());

        var plain = BuildPlainGroup(root.Transform);
        var ad = BuildAdGroup(root.Transform, out var fields, out var multiplied);
        // Inside the ad layout, so that it stays hidden without ads whatever the panel activates.
        var (reject, _) = Ui.Button(ad.GroupMainObject.Transform, "RejectButton", "No, thanks", Ui.Ink.WithAlpha(0.35f), new Vector2(420, 100), new Vector2(0, 790), 48);

        // Built before the coins because its icon is the target handed to their animator.
        var (counter, icon) = CoinCounterView.Build(root.Transform);
        var coins = BuildCoins(root.Transform, icon);

        var panel = root.AddComponent<GameOverPanel>();
        panel.AdsAvailable = adsAvailable;
        panel.IsLeaderboardActive = leaderboardActive;
        panel.RewardedVideo = rewardedVideo;
        panel.VictoryEmoji = ScreenSprites.VictoryEmoji;
        panel.DefeatEmoji = ScreenSprites.DefeatEmoji;
        panel.TopArea = top;
        panel.CurrencyElement = counter.GetComponent<RectTransform>();
        panel.EmojiArea = emojiArea;
        panel.EmojiBackground = rays.GameObject;
        panel.EmojiImage = emoji;
        panel.LevelCompleteMessage = message;
        panel.MovingCoin = coins;
        panel.RejectButton = reject;
        panel.MultipliedAmountText = multiplied;
        panel.MultiplierFields = fields;
        panel.UiGroupWithAd = ad;
        panel.UiGroupWithNoAd = plain;
        panel.LeaderboardTableElement = leaderboard;
        return panel;
    }

    /// <summary>
    /// Shared by both groups so that the reward row looks the same in each; only the offset
    /// differs. Across the 520 width the coin covers -245 to -135 and the text box -120 to 240,
    /// which leaves a gap of 15 between them.
    /// </summary>
    private static (RectTransform Area, Label Text, RectTransform Coin) EarnedArea(Transform parent, Vector2 offset)
    {
        var area = Ui.Centred(parent, "EarnedAmountArea", new Vector2(520, 130), offset);
        var coin = Ui.Picture(area.Transform, "Coin", ScreenSprites.Coin, new Vector2(110, 110), new Vector2(-190, 0));
        var text = Ui.CentredText(area.Transform, "EarnedAmountText", "+0", 84, Ui.Ink, new Vector2(360, 110), new Vector2(60, 0));
        return (area, text, coin.RectTransform);
    }

    private static GameOverPanel.NonAdGroup BuildPlainGroup(Transform parent)
    {
        var group = Ui.Stretched(parent, "NoAdGroup", active: false);
        var (area, text, coin) = EarnedArea(group.Transform, new Vector2(0, 300));
        var (claim, _) = Ui.Button(group.Transform, "ClaimButton", "CLAIM", Ui.Grass, new Vector2(620, 170), new Vector2(0, 640));
        return new GameOverPanel.NonAdGroup(area, group, claim, text, coin);
    }

    /// <summary>
    /// The fields and the multiplied amount come back as out parameters because the panel holds
    /// them directly, outside the AdGroup record of references.
    /// </summary>
    private static GameOverPanel.AdGroup BuildAdGroup(Transform parent, out GameOverPanel.MultiplierField[] fields, out Label multiplied)
    {
        var group = Ui.Stretched(parent, "AdGroup", active: false);
        var area = Ui.Centred(group.Transform, "MultiplierArea", new Vector2(900, 150), new Vector2(0, 175));
        const float fieldWidth = 172;
        fields = new GameOverPanel.MultiplierField[Multipliers.Length];
        for (var i = 0; i < Multipliers.Length; i++)
        {
            // Centres the row on the area: with five fields, i = 0 gives (0 - 2) * 172 = -344, i =
            // 2 gives 0 and i = 4 gives 344. Each box is 8 narrower than its step, which leaves
            // the gap between neighbours.
            var x = (i - (Multipliers.Length - 1) / 2f) * fieldWidth;
            var box = Ui.Panel(area.Transform, "Field" + i, FieldColors[i % FieldColors.Length], new Vector2(fieldWidth - 8, 100), new Vector2(x, 0), 20);
            var label = Ui.CentredText(box.Transform, "FieldText", "x" + Multipliers[i], 56, Ui.Ink, new Vector2(fieldWidth - 20, 80), Vector2.Zero);
            fields[i] = new GameOverPanel.MultiplierField(box.RectTransform, label, Multipliers[i]);
        }
        // Half the row less an inset: 172 * 5 / 2 - 20 = 410. The last box ends at 344 + 82 = 426,
        // so the gauge, 11 to each side of its centre, reaches 421 and stays over the box at both
        // ends.
        var half = fieldWidth * Multipliers.Length / 2 - 20;
        // Zero-sized markers for the ends of the gauge's path. They share the gauge's parent, so
        // their positions and the gauge's are in the same coordinates, and the gauge begins
        // exactly on the start marker.
        var start = Ui.Centred(area.Transform, "GaugeStart", Vector2.Zero, new Vector2(-half, 0));
        var end = Ui.Centred(area.Transform, "GaugeEnd", Vector2.Zero, new Vector2(half, 0));
        var gauge = Ui.Panel(area.Transform, "Gauge", Ui.Ink, new Vector2(22, 146), new Vector2(-half, 0), 11);
        gauge.OutlineColor = Color.White;
        gauge.OutlineWidth = 4;

        var (earned, text, coin) = EarnedArea(group.Transform, new Vector2(0, 355));
        var (claim, caption) = Ui.Button(group.Transform, "ClaimButton", "CLAIM", Ui.Accent, new Vector2(720, 170), new Vector2(0, 590));
        claim.GameObject.AddComponent<Service.RewardedButtonBehaviour>();
        // Moves the caption left to make room on the 720-wide button: it now covers -335 to -5,
        // the coin 20 to 100 and the amount 105 to 325.
        caption.RectTransform.Place(Ui.Centre, new Vector2(330, 120), new Vector2(-170, 0));
        Ui.Picture(claim.Transform, "Coin", ScreenSprites.Coin, new Vector2(80, 80), new Vector2(60, 0));
        multiplied = Ui.CentredText(claim.Transform, "MultipliedAmountText", "0", 72, Color.White, new Vector2(220, 120), new Vector2(215, 0));
        multiplied.OutlineColor = Ui.Ink.WithAlpha(0.35f);
        return new GameOverPanel.AdGroup(area, earned, group, text, claim, gauge.RectTransform, start, end, coin);
    }

    /// <summary>
    /// Stacks the coins on one centre point and gives them to the animator with the counter icon as
    /// their target.
    /// </summary>
    private static MovingCoinAnimator BuildCoins(Transform parent, RectTransform target)
    {
        var rt = Ui.Centred(parent, "MovingCoins", Vector2.Zero, Vector2.Zero);
        var coins = new List<RectTransform>();
        for (var i = 0; i < CoinCount; i++)
            coins.Add(Ui.Picture(rt.Transform, "Coin" + i, ScreenSprites.Coin, new Vector2(90, 90), Vector2.Zero).RectTransform);
        return rt.GameObject.AddComponent<MovingCoinAnimator>().With(coins, target);
    }
}
