/*
 * Checks how the result card comes in and what it may cover. One test opens the panel through
 * ResultPanelScene and stops during the drop. The other builds the scene itself, since it needs
 * its own window size and the debug button, and compares screen rectangles once the card has had
 * 120 frames to settle.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;
using Lustrava.Game.Flow;
using Lustrava.Game.Screens;
using Lustrava.Game.Screens.Result;
using TavrinNavigation;

namespace Lustrava.Game.Tests.Screens;

public sealed class ResultCardTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_heading_comes_down_with_the_card_from_its_first_frame(bool leaderboard)
    {
        using var scene = new ResultPanelScene(ads: false, leaderboard);
        scene.Open();
        // Two frames in, the card is still on its way, which the check on Y confirms first; the
        // heading must have its full scale and text by then.
        scene.Host.Frames(2);
        var top = scene.Panel.TopArea!;
        Assert.True(top.AnchoredPosition.Y < -1f, "the card had already landed: the drop was not seen");
        var message = scene.Panel.LevelCompleteMessage!;
        Assert.Equal(Vector3.One, message.Transform.LocalScale);
        Assert.Equal("LEVEL 1\nCOMPLETED!", message.Text);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 1200)]
    [InlineData(1280, 720)]
    public void The_debug_button_and_the_settings_button_keep_clear_of_the_result_card(int width, int height)
    {
        using var host = new GameTestHost();
        host.WriteLevel("A");
        Canvas.ScreenSize = new Vector2(width, height);
        GameScene.Build(["A"], tools: new GameScene.SceneTools(DebugButton: true));
        Assert.True(host.RunUntil(() => Nav.Panel!.CompareActiveContentType(GameContentTypes.InGamePanel), 600));
        // Measured while the in-game panel is active, before the result panel takes over.
        var settings = Scene.Current.FindObjectsOfType<RectTransform>().Single(r => r.GameObject.Name == "SettingsButton").GetScreenRect();
        Nav.Panel!.ChangePanel(new GameOverPanelParams(true, 100, null));
        host.Frames(120);
        var panel = (GameOverPanel)Nav.Panel!.GetPanelView(GameContentTypes.GameOverPanel)!;
        var card = panel.TopArea!.Transform.Find("Card")!.GetComponent<RectTransform>()!.GetScreenRect();
        // Single throws unless exactly one object matches, so the test for a Button narrows the
        // name to the object that is pressed.
        var dbg = Scene.Current.FindObjectsOfType<RectTransform>().Single(r => r.GameObject.Name == "DebugButton" && r.GameObject.GetComponent<Button>() is not null).GetScreenRect();
        static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
        Assert.False(Overlap(dbg, card), $"the DBG button {dbg} lies over the card {card}");
        Assert.False(Overlap(dbg, settings), $"the DBG button {dbg} lies over the settings button {settings}");
    }
}
