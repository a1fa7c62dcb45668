using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;
using Lustrava.Game.Screens.Sprites;

namespace Lustrava.Game.Screens.Leaderboard;

/// <summary>
/// Builds the leaderboard block: the league's name, a cup per league and the window of five rows,
/// laid out one row (55.5 units) apart around the window's centre.
/// </summary>
public static class LeaderboardView
{
    public static readonly Vector2 Size = new(900, 500);
    /// <summary>
    /// Tied to the frame's fixed cycle height: 277.5 / 5 is the 55.5 unit step used here. Another
    /// count would make the scroll distance per place differ from the row spacing.
    /// </summary>
    public const int RowCount = 5;
    public static readonly Vector2 RowSize = new(800, LeaderboardCompetitorsFrame.CompetitorElementHeight);
    public static readonly Vector2 WindowSize = new(840, RowCount * LeaderboardCompetitorsFrame.OneUnitMovementAmount);

    private static readonly Color CupOn = Ui.Gold;
    private static readonly Color CupOff = Color.FromHex("#B8C0CC");

    /// <summary>
    /// The block starts inactive unless the caller asks otherwise; GameOverPanel activates it on
    /// its first opening.
    /// </summary>
    public static LeaderboardTableElement Build(Transform parent, LeagueData[] leagues, CountryFlagsContainer flags, bool active = false)
    {
        var root = Ui.Centred(parent, "Leaderboard", Size, Vector2.Zero, active);
        var title = Ui.CentredText(root.Transform, "LeagueText", "LEAGUE", 54, Ui.Ink, new Vector2(Size.X, 64), new Vector2(0, -Size.Y / 2 + 32));

        var indicators = new LeaderboardLeagueIndicatorElement[leagues.Length];
        // Cups stand at most 140 units apart and move closer when the 860 usable units run short:
        // six leagues keep 140, seven get about 122.9. Max keeps the divisor at one or more for an
        // empty table.
        var spacing = Math.Min(140f, (Size.X - 40) / Math.Max(1, leagues.Length));
        for (var i = 0; i < leagues.Length; i++)
        {
            // Centres the series on zero: six cups at 140 run from -350 to 350.
            var x = (i - (leagues.Length - 1) / 2f) * spacing;
            indicators[i] = BuildIndicator(root.Transform, leagues[i].LeagueName, new Vector2(x, -Size.Y / 2 + 130), new Vector2(spacing - 16, 104));
        }

        // Leaves 8 units below the window: 250 - 138.75 - 8 puts its centre at 103.25.
        var windowY = Size.Y / 2 - WindowSize.Y / 2 - 8;
        var window = Ui.Centred(root.Transform, "Window", WindowSize, new Vector2(0, windowY));
        window.GameObject.AddComponent(new Image { Color = Ui.Ink.WithAlpha(0.07f), Shape = ImageShape.RoundedRectangle, CornerRadius = 22, RaycastTarget = false });
        // Clips rows that scroll past the window's edges.
        window.GameObject.AddComponent<RectMask>();
        var rows = new LeaderboardCompetitorElement[RowCount];
        for (var k = 0; k < RowCount; k++)
        {
            // Five rows land at -111, -55.5, 0, 55.5 and 111, with index 0 at the top. The frame's
            // rank and margin sums rely on this top to bottom order.
            var y = (k - (RowCount - 1) / 2f) * LeaderboardCompetitorsFrame.OneUnitMovementAmount;
            rows[k] = BuildRow(window.Transform, k, y);
        }

        var database = root.GameObject.AddComponent<LeaderboardDatabase>().With(flags);
        var frame = window.GameObject.AddComponent<LeaderboardCompetitorsFrame>().With(database, rows);
        return root.GameObject.AddComponent<LeaderboardTableElement>().With(frame, leagues, indicators, title);
    }

    private static LeaderboardLeagueIndicatorElement BuildIndicator(Transform parent, string name, Vector2 offset, Vector2 size)
    {
        var rt = Ui.Centred(parent, "League_" + name, size, offset);
        var background = Ui.Panel(rt.Transform, "Background", Ui.Accent.WithAlpha(0.18f), size, Vector2.Zero, 24);
        var frame = Ui.Panel(rt.Transform, "OuterFrame", Color.Clear, size, Vector2.Zero, 24);
        frame.OutlineColor = Ui.Accent;
        frame.OutlineWidth = 5;
        // The cup is square and sized from the height, so narrower spacing does not shrink it: a
        // height of 104 gives 83.2.
        var cupSize = new Vector2(size.Y * 0.8f, size.Y * 0.8f);
        // Both cups share one place and sprite and differ in tint; SetState shows one of them at a
        // time.
        var off = Ui.Picture(rt.Transform, "DisabledCup", ScreenSprites.Cup, cupSize, Vector2.Zero, CupOff);
        var on = Ui.Picture(rt.Transform, "EnabledCup", ScreenSprites.Cup, cupSize, Vector2.Zero, CupOn);
        var indicator = rt.GameObject.AddComponent<LeaderboardLeagueIndicatorElement>().With(background, frame, off, on);
        indicator.LeagueName = name;
        // Gives the four images a consistent look until UpdateLeaderboard sets the real state.
        indicator.SetState(LeagueIndicatorState.Locked);
        return indicator;
    }

    private static LeaderboardCompetitorElement BuildRow(Transform window, int index, float y)
    {
        var rt = Ui.Centred(window, "Row" + index, RowSize, new Vector2(0, y));
        var background = Ui.Panel(rt.Transform, "Background", Color.White, RowSize, Vector2.Zero, 16);
        var frame = Ui.Panel(rt.Transform, "OuterFrame", Color.Clear, RowSize + new Vector2(8, 8), Vector2.Zero, 20);
        frame.OutlineWidth = 5;
        // Offsets run from the row's left edge at -400: the rank box spans -384 to -244, the flag
        // -227 to -173 and the name -150 to 330, so none overlap.
        var rank = Ui.CentredText(rt.Transform, "Rank", "#0", 32, Ui.Ink, new Vector2(140, 40), new Vector2(-RowSize.X / 2 + 86, 0), alignment: TextAnchor.MiddleLeft);
        var flag = Ui.Picture(rt.Transform, "Flag", ScreenSprites.Flag("default"), new Vector2(54, 36), new Vector2(-RowSize.X / 2 + 200, 0));
        var name = Ui.CentredText(rt.Transform, "Name", "", 32, Ui.Ink, new Vector2(480, 40), new Vector2(-RowSize.X / 2 + 250 + 240, 0), alignment: TextAnchor.MiddleLeft);
        return rt.GameObject.AddComponent<LeaderboardCompetitorElement>().With(rt, background, frame, flag, name, rank);
    }
}
