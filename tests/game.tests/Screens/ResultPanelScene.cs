/*
 * Sets up a running game in which a test can open the result panel, wait for it and press its
 * buttons. The constructor builds the scene and returns once play has begun; a test then calls
 * Open, WaitInteractive and Tap in that order. The scene owns its host, which goes when the scene
 * is disposed.
 */
using Lustrava.Engine.UI;
using Lustrava.Game.Flow;
using Lustrava.Game.Screens;
using Lustrava.Game.Screens.Result;
using TavrinNavigation;
using Lustrava.Engine.UI.Pointer;

namespace Lustrava.Game.Tests.Screens;

/// <summary>The whole game scene, stopped at its first level, for opening the result panel by hand.</summary>
internal sealed class ResultPanelScene : IDisposable
{
    public ResultPanelScene(bool ads, bool leaderboard = true)
    {
        Host = new GameTestHost();
        Host.WriteLevel("A");
        GameScene.Build(["A"], ads);
        Panel = (GameOverPanel)Nav.Panel!.GetPanelView(GameContentTypes.GameOverPanel)!;
        // Set while the panel is still closed, so the opening already uses these values. Separate
        // fixed seeds give the panel, the leaderboard and the coins a repeatable sequence each.
        Panel.IsLeaderboardActive = leaderboard;
        Panel.Random = new System.Random(11);
        Panel.LeaderboardTableElement!.Random = new System.Random(12);
        Panel.MovingCoin!.Random = new System.Random(13);
        Assert.True(Host.RunUntil(() => Nav.Panel!.CompareActiveContentType(GameContentTypes.InGamePanel), 600));
    }

    public GameTestHost Host { get; }

    public GameOverPanel Panel { get; }

    public int Completed { get; private set; }

    public GameOverPanelParams Open(bool success = true, int earned = 150)
    {
        // The callback feeds Completed, which adds up over repeated calls to Open.
        var p = new GameOverPanelParams(success, earned, () => Completed++);
        Nav.Panel!.ChangePanel(p);
        Assert.True(Host.RunUntil(() => Nav.Panel!.CompareActiveContentType(GameContentTypes.GameOverPanel), 10));
        return p;
    }

    public void WaitInteractive() => Assert.True(Host.RunUntil(() => Panel.IsInteractive, 60 * 6), "the panel never became interactive");

    /// <summary>Presses and lifts the pointer on a button's centre, a frame apart.</summary>
    public void Tap(Button button)
    {
        var at = button.GetComponent<RectTransform>()!.GetScreenRect().Center;
        PointerInput.PointerDown(at);
        Host.Frames(1);
        PointerInput.PointerUp(at);
        Host.Frames(1);
    }

    public void Dispose() => Host.Dispose();
}
