/*
 * Checks two texts shown during play: the level label, which has to follow the player's level, and
 * the success word, which may be replaced before it has finished. The first test builds the game
 * scene and finds the label by its object name; the second makes do with a canvas, a label and the
 * words element.
 */
using Lustrava.Engine;
using Lustrava.Engine.UI;
using Lustrava.Game.Flow;
using Lustrava.Game.Flow.Stats;
using Lustrava.Game.Screens;
using Plugins.QuorStats;

namespace Lustrava.Game.Tests.Screens;

public sealed class PanelTests
{
    [Fact]
    public void In_game_panel_shows_the_level_number()
    {
        using var host = new GameTestHost();
        PlayerStats.Initialize(PlayerData.Stats);
        PlayerData.PlayerLevel = 7;
        PlayerStats.SaveDirtyStats();
        GameScene.Build(["A"]);
        TavrinNavigation.Nav.Panel!.ChangePanel(GameContentTypes.InGamePanel);
        host.Frames(3);
        var label = Scene.Current.FindObjectsOfType<Label>().Single(l => l.GameObject.Name == "LevelText");
        Assert.Equal("LEVEL 7", label.Text);

        // Set from the debug panel while the level is played: the badge follows at once.
        PlayerData.PlayerLevel = 42;
        host.Frames(1);
        Assert.Equal("LEVEL 42", label.Text);
    }

    [Fact]
    public void A_new_success_word_cancels_the_previous_shrink()
    {
        using var host = new GameTestHost();
        var canvas = new GameObject("c").AddComponent<Canvas>();
        var label = Ui.Text(canvas.Transform, "word", "", 60, Color.White);
        var words = new GameObject("w").AddComponent(new SuccessWordsElement { SuccessWord = label, Random = new System.Random(3) });
        host.Frames(1);
        Assert.False(label.GameObject.ActiveSelf);

        var firstDone = 0;
        var secondDone = 0;
        var started = 0;
        // The second word arrives during the first one's pause, so both start callbacks run but
        // only the second end callback does. The 240 frames after it leave time to grow, pause and
        // shrink, after which the label is hidden again.
        words.ShootRandomWord(() => started++, () => firstDone++);
        Assert.Contains(label.Text, words.Words);
        host.Frames(60);      // grown (0.5 s) and into the 1 s pause
        words.ShootRandomWord(() => started++, () => secondDone++);
        host.Frames(60 * 4);
        Assert.Equal(2, started);
        Assert.Equal(0, firstDone);
        Assert.Equal(1, secondDone);
        Assert.False(label.GameObject.ActiveSelf);
    }
}
