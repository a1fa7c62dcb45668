/*
 * Runs the leaderboard frame by frame in a test host and checks which league and rank the player
 * holds, what the window shows and how long a climb takes. A test creates the host, calls Board,
 * which initializes the stats, and then writes the starting league and rank into PlayerData.
 * UpdateLeaderboard works out the climb from those values and PlayUpdateAnimation carries it out.
 * Window reads the rows back by height, ShownRanks by what is visible. The flag test at the end
 * needs no board.
 */
using Lustrava.Engine;
using Lustrava.Engine.Logging;
using Lustrava.Engine.UI;
using Lustrava.Game.Flow.Stats;
using Lustrava.Game.Gameplay.EndZone;
using Lustrava.Game.Gameplay.Generation;
using Lustrava.Game.Gameplay.Input;
using Lustrava.Game.Gameplay.Movement;
using Lustrava.Game.Screens.Leaderboard;
using Lustrava.Game.Screens.Sprites;
using Plugins.QuorStats;

namespace Lustrava.Game.Tests.Screens;

public sealed class LeaderboardTests
{
    /// <summary>
    /// An entry holds a name, the last rank, and the smallest and largest climb of one update. A
    /// player entering FIRST starts at rank 50 and climbs 8 to 14 places, so the first climb ends
    /// between rank 42 and rank 36.
    /// </summary>
    private static readonly LeagueData[] Table =
    [
        new("FIRST", 50, 8, 14),
        new("SECOND", 100, 10, 18),
        new("THIRD", 250, 20, 36),
    ];

    /// <summary>
    /// Builds a board that is ready for UpdateLeaderboard, with Table as its leagues when none are
    /// given. The board and its database get different fixed seeds, so a run repeats its random
    /// draws, and both generators are set before Initialize so that it can't draw from an unseeded
    /// one.
    /// </summary>
    private static LeaderboardTableElement Board(GameTestHost host, LeagueData[]? leagues = null, int seed = 7)
    {
        // The host isn't used here; asking for it makes the caller create one before the board is
        // built.
        _ = host;
        PlayerStats.Initialize(PlayerData.Stats);
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var board = LeaderboardView.Build(canvas.Transform, leagues ?? Table, ScreenSprites.FlagTable(), active: true);
        board.Random = new System.Random(seed);
        board.GetComponent<LeaderboardDatabase>()!.Random = new System.Random(seed + 1);
        board.Initialize();
        return board;
    }

    /// <summary>The window's rows from top to bottom as (rank, name).</summary>
    private static List<(int Rank, string Name)> Window(LeaderboardTableElement board) =>
        board.CompetitorsFrame!.Rows.OrderByDescending(r => r.Y).Select(r => (r.Position, r.NameText)).ToList();

    /// <summary>
    /// Gives false if the completion callback hasn't come within 300 frames, five seconds at 60
    /// frames a second. The longest climb takes 3 seconds (0.5 to grow, 2 to scroll, 0.5 to
    /// shrink), so false means that the animation stalled, not that it was slow.
    /// </summary>
    private static bool Climb(GameTestHost host, LeaderboardTableElement board)
    {
        var done = false;
        board.PlayUpdateAnimation(() => done = true);
        return host.RunUntil(() => done, 60 * 5);
    }

    /// <summary>
    /// An index of -1 with rank 1 is the state before the first update. From there the update takes
    /// the same step as after a finished league: the index goes up by one and the player is shown
    /// at the new league's last rank.
    /// </summary>
    [Fact]
    public void A_fresh_install_enters_the_first_league_at_its_last_rank_and_climbs_at_once()
    {
        using var host = new GameTestHost();
        var board = Board(host);
        Assert.Equal(-1, PlayerData.LeaderboardLeagueIndex);
        Assert.Equal(1, PlayerData.LeaderboardPosition);

        board.UpdateLeaderboard();
        Assert.Equal(0, PlayerData.LeaderboardLeagueIndex);
        Assert.Equal(1, PlayerData.LeaderboardPosition); // the new league's rank is stored when the climb starts
        Assert.Equal(50, board.PlayerCurrentPosition);
        Assert.InRange(board.ProgressAmount, 8, 14);
        Assert.Equal("FIRST LEAGUE", board.GetComponentInChildren<Label>()!.Text);
        Assert.Equal([LeagueIndicatorState.Current, LeagueIndicatorState.Locked, LeagueIndicatorState.Locked], board.LeagueIndicators.Select(i => i.State));
        Assert.Contains(Window(board), r => r == (50, "YOU"));

        // Kept before the climb, so the checks below use the amount the board announced. A climb
        // of 8 has to store rank 42 and label the row "#42".
        var climbed = board.ProgressAmount;
        Assert.True(Climb(host, board));
        Assert.Equal(50 - climbed, PlayerData.LeaderboardPosition);
        Assert.Equal(50 - climbed, board.CompetitorsFrame!.PlayerElement!.Position);
        Assert.Equal("#" + (50 - climbed), board.CompetitorsFrame.PlayerElement.PositionText);
    }

    /// <summary>
    /// The climb is cut short where the league ends: from rank 5 even the smallest climb of 8 would
    /// pass rank 1, so the amount becomes 5 - 1 = 4. The following update then enters SECOND at its
    /// last rank, 100.
    /// </summary>
    [Fact]
    public void A_climb_past_rank_one_lands_on_it_and_the_next_update_enters_the_next_league()
    {
        using var host = new GameTestHost();
        var board = Board(host);
        PlayerData.LeaderboardLeagueIndex = 0;
        PlayerData.LeaderboardPosition = 5;

        board.UpdateLeaderboard();
        Assert.Equal(4, board.ProgressAmount);
        var player = board.CompetitorsFrame!.PlayerElement!;
        // A climb that ends at rank 1 has the player in the second row; in the climb from rank 10
        // to 9 further down it is the middle row.
        Assert.Same(board.CompetitorsFrame.Rows[1], player);
        Assert.True(player.OuterFrameShown);
        Assert.True(Climb(host, board));
        Assert.Equal(1, PlayerData.LeaderboardPosition);

        board.Reset();
        board.UpdateLeaderboard();
        Assert.Equal(1, PlayerData.LeaderboardLeagueIndex);
        Assert.Equal(100, board.PlayerCurrentPosition);
        Assert.InRange(board.ProgressAmount, 10, 18);
        Assert.Equal([LeagueIndicatorState.Passed, LeagueIndicatorState.Current, LeagueIndicatorState.Locked], board.LeagueIndicators.Select(i => i.State));
        Assert.True(Climb(host, board));
        // ProgressAmount still holds the finished climb at this point, so it can be subtracted
        // after the animation.
        Assert.Equal(100 - board.ProgressAmount, PlayerData.LeaderboardPosition);
    }

    /// <summary>
    /// With rank 1 reached and no league left, the board reports itself completed and the climb is
    /// 0. The index is limited to the table for the board's own use only: a stored 7 is shown as
    /// league 2 but not overwritten.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    public void At_rank_one_of_the_last_league_nothing_moves_any_more(int storedIndex)
    {
        using var host = new GameTestHost();
        var board = Board(host);
        PlayerData.LeaderboardLeagueIndex = storedIndex; // 7 lies past the table: taken as the last league
        PlayerData.LeaderboardPosition = 1;

        board.UpdateLeaderboard();
        Assert.True(board.IsCompleted);
        Assert.Equal(2, board.CurrentLeagueIndex);
        Assert.Equal(0, board.ProgressAmount);
        Assert.Equal(storedIndex, PlayerData.LeaderboardLeagueIndex);
        var rows = board.CompetitorsFrame!.Rows;
        // The window keeps its five rows here too, so the row above rank 1 carries rank 0. Such a
        // row may exist but must not be seen, which is what ShownRanks is there to check.
        Assert.Equal([0, 1, 2, 3, 4], rows.Select(r => r.Position));
        Assert.Equal("YOU", rows[1].NameText);

        var called = 0;
        board.PlayUpdateAnimation(() => called++);
        // With nothing to move, the callback runs inside the call itself, before a frame passes,
        // so a caller that waits for it still goes on.
        Assert.Equal(1, called);
        host.Frames(120);
        Assert.All(rows, r => Assert.False(r.IsMoving));
        Assert.Equal(1, PlayerData.LeaderboardPosition);
    }

    /// <summary>Ranks of the rows a player can see: the rank label drawn, not faded out and not cut away by the window's mask.</summary>
    private static List<int> ShownRanks(LeaderboardTableElement board) =>
        board.CompetitorsFrame!.Rows.Where(r =>
        {
            var label = r.Transform.Find("Rank")!.GameObject.GetComponent<Label>()!;
            if (!label.IsActiveAndEnabled || label.Color.A <= 0.01f) return false;
            // No clip means that nothing cuts the label, so it counts as shown. Otherwise the two
            // rectangles must share some area: with a clip ending at 100 and a label starting at
            // 100 the test is 100 > 100, which is false, and the label counts as hidden.
            var clip = RectMask.ClipOf(label);
            var rect = label.RectTransform.GetScreenRect();
            return clip is not { } c || (Math.Min(c.Right, rect.Right) > Math.Max(c.X, rect.X) && Math.Min(c.Bottom, rect.Bottom) > Math.Max(c.Y, rect.Y));
        }).Select(r => r.Position).ToList();

    // Rank 1 has nobody above it: the row over the player's must not show a "#0" competitor.
    [Theory]
    [InlineData(0, 4)]
    [InlineData(0, 2)]
    [InlineData(1, 1)]
    public void No_row_above_rank_one_is_shown_during_or_after_a_climb_to_it(int league, int rank)
    {
        // The climb is fixed at 5 places, so rank 4 moves 3 and rank 2 moves 1, both cut short at
        // rank 1. The case (1, 1) lies in the last league, where nothing moves.
        using var host = new GameTestHost();
        var board = Board(host, [new("ONLY", 100, 5, 5), new("LAST", 200, 5, 5)]);
        PlayerData.LeaderboardLeagueIndex = league;
        PlayerData.LeaderboardPosition = rank;
        board.UpdateLeaderboard();
        host.Frames(1);
        Assert.All(ShownRanks(board), p => Assert.True(p >= 1, $"shown before the climb: {string.Join(", ", ShownRanks(board))}"));

        var done = false;
        board.PlayUpdateAnimation(() => done = true);
        var seen = new List<string>();
        // Looking inside the wait catches a rank below 1 that flashes up in mid-climb and is gone
        // at the end. Bad frames are collected instead of failing at once, so the message can say
        // how many there were.
        Assert.True(host.RunUntil(() =>
        {
            var shown = ShownRanks(board);
            if (shown.Any(p => p < 1)) seen.Add(string.Join(", ", shown));
            return done;
        }, 60 * 5));
        host.Frames(2);
        Assert.True(seen.Count == 0, $"ranks below 1 shown in {seen.Count} frames, first: {seen.FirstOrDefault()}");
        Assert.Equal(1, PlayerData.LeaderboardPosition);
        Assert.Contains(1, ShownRanks(board));
        Assert.All(ShownRanks(board), p => Assert.True(p >= 1, $"shown after the climb: {string.Join(", ", ShownRanks(board))}"));
    }

    /// <summary>
    /// Rows are clipped to the window, but the player's row has to escape the clip while it is
    /// enlarged and return under it when the climb ends. A scale above 1.001 marks the row as
    /// enlarged and leaves room for rounding.
    /// </summary>
    [Fact]
    public void The_window_cuts_rows_at_its_edges_and_the_climbing_player_row_is_not_cut()
    {
        using var host = new GameTestHost();
        var board = Board(host, [new("ONLY", 100, 3, 3), new("NEXT", 200, 3, 3)]);
        PlayerData.LeaderboardLeagueIndex = 0;
        PlayerData.LeaderboardPosition = 40;
        board.UpdateLeaderboard();
        var frame = board.CompetitorsFrame!;
        var window = frame.GetComponent<RectTransform>()!.GetScreenRect();
        var background = frame.Rows[0].Transform.Find("Background")!.GameObject.GetComponent<Image>()!;
        Assert.Equal(window, RectMask.ClipOf(background));

        var done = false;
        board.PlayUpdateAnimation(() => done = true);
        var player = frame.PlayerElement!;
        var playerBackground = player.Transform.Find("Background")!.GameObject.GetComponent<Image>()!;
        var cutWhileClimbing = false;
        var uncutSeen = false;
        Assert.True(host.RunUntil(() =>
        {
            if (player.Transform.LocalScale.X > 1.001f)
            {
                if (RectMask.ClipOf(playerBackground) is null) uncutSeen = true;
                else cutWhileClimbing = true;
            }
            return done;
        }, 60 * 5));
        // uncutSeen is needed as well: if the row never grew, cutWhileClimbing would stay false
        // and prove nothing.
        Assert.True(uncutSeen && !cutWhileClimbing, "the grown player row is drawn whole");
        Assert.Equal(window, RectMask.ClipOf(playerBackground));
    }

    /// <summary>
    /// Rows sit 55.5 apart with the player at 0. After one place the row of rank 9 lies below the
    /// player as rank 10, ranks 8 and 11 keep their numbers and sit one row lower, and the name at
    /// rank 12 leaves the window.
    /// </summary>
    [Fact]
    public void A_climb_of_one_place_turns_the_window_8_9_you10_11_12_into_7_8_you9_10_11()
    {
        using var host = new GameTestHost();
        var board = Board(host, [new("ONLY", 100, 1, 1), new("NEXT", 200, 1, 1)]);
        PlayerData.LeaderboardLeagueIndex = 0;
        PlayerData.LeaderboardPosition = 10;

        board.UpdateLeaderboard();
        var before = Window(board);
        Assert.Equal([8, 9, 10, 11, 12], before.Select(r => r.Rank));
        Assert.Equal("YOU", before[2].Name);
        Assert.Equal([111f, 55.5f, 0f, -55.5f, -111f], board.CompetitorsFrame!.Rows.Select(r => r.Y));

        Assert.True(Climb(host, board));
        var after = Window(board);
        Assert.Equal([7, 8, 9, 10, 11], after.Select(r => r.Rank));
        Assert.Equal("YOU", after[2].Name);
        Assert.Equal(before[1].Name, after[3].Name); // the overtaken competitor, relabelled
        Assert.Equal(before[0].Name, after[1].Name);
        Assert.Equal(before[3].Name, after[4].Name);
        Assert.Contains(after[0].Name, LeaderboardDatabase.Names); // a new competitor wrapped round to the top
        // Sorted by height, so the check doesn't depend on where the wrapped row stands in the
        // list, and compared within 0.01 because these positions are reached by moving.
        var ys = board.CompetitorsFrame.Rows.Select(r => r.Y).OrderByDescending(y => y).ToList();
        foreach (var (expected, actual) in new[] { 111f, 55.5f, 0f, -55.5f, -111f }.Zip(ys)) Assert.Equal(expected, actual, 0.01f);
        Assert.Equal(9, PlayerData.LeaderboardPosition);
    }

    /// <summary>
    /// The scroll time rises evenly from 0.5 s for 1 place to 2 s for 20 and stays there: 10 places
    /// take 0.5 + 9 * 1.5 / 19, about 1.21 s. Starting at rank 150 leaves room for 35 places, so no
    /// climb is cut short at rank 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(10, 0.5f + 9 * 1.5f / 19)]
    [InlineData(20, 2f)]
    [InlineData(35, 2f)]
    public void The_climb_grows_and_shrinks_the_row_around_a_scroll_of_half_a_second_to_two(int places, float scroll)
    {
        using var host = new GameTestHost();
        Assert.Equal(scroll, LeaderboardTableElement.MoveTime(places), 0.0001f);
        var board = Board(host, [new("ONLY", 200, places, places), new("NEXT", 300, 1, 1)]);
        PlayerData.LeaderboardLeagueIndex = 0;
        PlayerData.LeaderboardPosition = 150;
        board.UpdateLeaderboard();
        Assert.Equal(places, board.ProgressAmount);

        var raised = 0;
        var done = false;
        board.ProgressUpdateCompleted += () => raised++;
        board.PlayUpdateAnimation(() => done = true);
        // Growing, scrolling and shrinking follow one another. For one place that is 1.5 s or 90
        // frames, so the climb must still run after 88 frames and be over after 92; the two frames
        // on either side absorb rounding.
        var total = 0.5f + scroll + 0.5f;
        var frames = (int)MathF.Round(total * 60);
        host.Frames(frames - 2);
        Assert.False(done);
        Assert.Equal(0, raised);
        host.Frames(4);
        Assert.True(done);
        Assert.Equal(1, raised);
        Assert.Equal(150 - places, board.CompetitorsFrame!.PlayerElement!.Position);
    }

    /// <summary>
    /// An unknown code gives the default picture silently, while an empty one gives it and logs an
    /// error. The log is checked before the empty lookup, so the one error found afterwards can
    /// only come from that.
    /// </summary>
    [Fact]
    public void Flags_fall_back_to_the_default_picture_and_an_empty_code_is_reported()
    {
        using var host = new GameTestHost();
        using var log = new LogCapture();
        var table = ScreenSprites.FlagTable();
        Assert.Equal("flag_de", table.GetFlag("DE")!.Name);
        Assert.Equal("flag_row", table.GetFlag("row")!.Name);
        Assert.Equal("flag_default", table.GetFlag("zz")!.Name);
        Assert.Empty(log.Lines(LogSeverity.Error));
        Assert.Equal("flag_default", table.GetFlag("")!.Name);
        Assert.Equal(["Country Code is NULL or EMPTY!!!"], log.Lines(LogSeverity.Error));

        // A null code is looked up under the key "nan", so a table with that entry returns its
        // flag and not the default.
        var withNan = new CountryFlagsDictionary { ["nan"] = new Sprite("flag_nan") };
        Assert.Equal("flag_nan", new CountryFlagsContainer(new Sprite("d"), withNan).GetFlag(null)!.Name);
        Assert.True(FlagDesign.Countries.Count(d => d.Code != "row") >= 12);
        Assert.All(FlagDesign.All, d => Assert.True(SpritePaintersHave(d.SpriteName)));
    }

    /// <summary>
    /// Registers the painters before the lookup, so the answer doesn't depend on something else
    /// having done it earlier.
    /// </summary>
    private static bool SpritePaintersHave(string name)
    {
        ScreenSprites.Register();
        return SpritePainters.TryGet(name, out _);
    }
}
