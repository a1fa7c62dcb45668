using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;
using Lustrava.Game.Flow;
using Lustrava.Game.Flow.Stats;
using Lustrava.Game.Screens;
using Plugins.QuorStats;

namespace Lustrava.Game.Tests.Screens;

/// <summary>
/// The "LEVEL N" badge over the play: the end zones' cameras put the top of the face at about 0.15
/// of the window's height (the platform) and 0.23 (the scale) at every window shape, so the badge
/// has to end above that however wide the window is.
/// </summary>
public sealed class LevelBadgeTests
{
    public static TheoryData<int, int> Windows => new()
    {
        { 540, 960 }, { 720, 1280 }, { 600, 960 }, { 960, 1280 }, { 1280, 1280 }, { 1024, 768 },
        { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 }, { 360, 1200 },
    };

    private static Rect ScreenRect(string name) =>
        Scene.Current.FindObjectsOfType<RectTransform>().Single(r => r.GameObject.Name == name).GetScreenRect();

    private static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_badge_stays_at_the_top_above_the_face_and_clear_of_the_corner_buttons(int width, int height)
    {
        using var host = new GameTestHost();
        Canvas.ScreenSize = new Vector2(width, height);
        PlayerStats.Initialize(PlayerData.Stats);
        GameScene.Build(["A"]);
        TavrinNavigation.Nav.Panel!.ChangePanel(GameContentTypes.InGamePanel);
        host.Frames(3);

        var badge = ScreenRect("LevelBadge");
        Assert.True(badge.Y >= 0 && badge.Y + badge.Height <= 0.1355f * height,
            $"the badge {badge} reaches {(badge.Y + badge.Height) / height:0.000} of the height at {width} x {height}");
        Assert.InRange(badge.X + badge.Width / 2, width / 2f - 1, width / 2f + 1);
        Assert.False(Overlap(badge, ScreenRect("CoinCounter")), $"the badge {badge} covers the coin counter {ScreenRect("CoinCounter")}");
        Assert.False(Overlap(badge, ScreenRect("SettingsButton")), $"the badge {badge} covers the pause button {ScreenRect("SettingsButton")}");
        // A window at least as wide as 9:16 shows it about as large, for its height, as 9:16 does.
        if (width * 16 >= height * 9)
            Assert.True(badge.Height >= 0.9f * 110 / 1920 * height, $"the badge {badge} is small for {width} x {height}");
    }
}
