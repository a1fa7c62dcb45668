/*
 * Looks up debug options by member name, then reads their text, sets their numbers or invokes
 * them, and checks the effect on the running game. A test creates its host, calls Playing to build
 * a one-level scene with an auto player, and only then uses Entry. Tests that need a played level
 * wait with RunUntil on the list that Playing returns.
 */
using Lustrava.Engine;
using Lustrava.Engine.Debugging;
using Lustrava.Engine.UI;
using Lustrava.Game.Autoplay;
using Lustrava.Game.Flow;
using Lustrava.Game.Flow.Stats;
using Lustrava.Game.Screens.Leaderboard;
using Lustrava.Game.Screens.Result;
using TavrinAnalytics;
using TavrinNavigation;

namespace Lustrava.Game.Tests.Screens.Debug;

/// <summary>The game's options as the debug panel lists and edits them, on a scene whose GM client runs offline.</summary>
public class DebugOptionsEntriesTests
{
    /// <summary>
    /// The returned list fills as levels finish, so callers keep it and wait on its Count. The
    /// level is written before the scene is built because Build refers to it by name.
    /// </summary>
    private static List<LevelOutcome> Playing(GameTestHost host)
    {
        host.WriteLevel("A");
        var finished = new List<LevelOutcome>();
        GameScene.Build(["A"]).LevelFinished += finished.Add;
        AutoPlayer.Attach();
        return finished;
    }

    /// <summary>
    /// Throws with the member's name instead of returning null, so an option that has gone missing
    /// is named in the failure.
    /// </summary>
    private static OptionEntry Entry(string member) => DebugOptions.Find(member) ?? throw new InvalidOperationException(member + " is not listed");

    [Fact]
    public void The_panel_lists_every_entry_by_category_then_sort_priority()
    {
        using var host = new GameTestHost();
        Playing(host);
        // Writable is true only for integer entries that are not read-only; text and action
        // entries give false whatever their ReadOnly says.
        var entries = DebugOptions.Entries().Select(e => (e.Category, e.Name, e.Kind, Writable: e.Kind == OptionKind.Integer && !e.ReadOnly, e.Sort)).ToList();
        // The whole sequence is compared, so a new option needs its row here at the right place.
        // The AbTest rows show the sort priority at work, running from 4 to 7.
        Assert.Equal(
        [
            ("Jenkins Informations", "ItemName", OptionKind.Text, false, 0),
            ("Jenkins Informations", "BuildNumber", OptionKind.Text, false, 0),
            ("Jenkins Informations", "BuildParameters", OptionKind.Text, false, 0),
            ("Device Options", "ClearStore", OptionKind.Action, false, 0),
            ("GamePlay", "PlayerId", OptionKind.Text, false, 0),
            ("GamePlay", "ConnectedServer", OptionKind.Text, false, 0),
            ("GamePlay", "Level", OptionKind.Integer, true, 0),
            ("AbTest", "ABTestId", OptionKind.Integer, true, 4),
            ("AbTest", "ABTestGroup", OptionKind.Integer, true, 5),
            ("AbTest", "Update AbTest", OptionKind.Action, false, 6),
            ("AbTest", "Clear AbTest", OptionKind.Action, false, 7),
            ("AnalyticsTest", "SendStringAndIntParameter", OptionKind.Action, false, 0),
            ("AnalyticsTest", "SendOnlyStringParameter", OptionKind.Action, false, 0),
            ("Leaderboard", "LeagueData", OptionKind.Text, false, 0),
            ("Leaderboard", "League", OptionKind.Integer, true, 0),
            ("Leaderboard", "PositionInTheLeague", OptionKind.Integer, true, 0),
        ], entries);
    }

    [Fact]
    public void The_build_facts_and_the_player_id_read_as_a_developer_expects_before_the_gm_client_has_an_id()
    {
        using var host = new GameTestHost();
        Playing(host);
        // Even after a second of play the id is still absent, so the placeholder text is expected.
        host.Frames(60);
        Assert.Equal("Not Initialized yet.", Entry("PlayerId").Text);
        Assert.Equal("LustravaAndroid", Entry("ItemName").Text);
        Assert.Equal("41", Entry("BuildNumber").Text);
        // The panel shows one fact per line, while JenkinsBuffer.BuildParameters holds the same
        // facts separated by commas.
        Assert.Equal(["Is Debug Mode: false", "Is Log Mode: false", "Is Local Mode: false", "Is App Bundle: True"], Entry("BuildParameters").Text.Split('\n'));
        Assert.StartsWith("GM : ", Entry("ConnectedServer").Text, StringComparison.Ordinal);
    }

    [Fact]
    public void League_data_lists_the_result_panel_s_leagues_and_is_empty_without_that_panel()
    {
        // The bare host has no scene and therefore no result panel. Its block ends before the
        // second host is created, so the two never overlap.
        using (var bare = new GameTestHost())
        {
            Assert.Equal("", Lustrava.Game.Screens.Debug.SROptions.Current.LeagueData);
        }

        using var host = new GameTestHost();
        Playing(host);
        var text = Entry("LeagueData").Text;
        Assert.StartsWith("\nLeague Name: BRONZE\nTotal Competitors: 50\nMin Progress: 8\nMax Progress: 14\n\nLeague Name: SILVER\n", text, StringComparison.Ordinal);
        Assert.EndsWith("\nLeague Name: MASTER\nTotal Competitors: 2500\nMin Progress: 90\nMax Progress: 150\n", text, StringComparison.Ordinal);
        // The text begins with the separator, so Split gives an empty first piece and then one
        // piece per league: two leagues would give three pieces, hence the minus one.
        Assert.Equal(Leagues.Default.Length, text.Split("\nLeague Name: ").Length - 1);
    }

    [Fact]
    public void The_analytics_probes_send_their_events_with_typed_parameters()
    {
        using var host = new GameTestHost();
        Playing(host);
        var sent = new List<(string Name, float? Value, IDictionary<string, object?>? Parameters)>();
        // Subscribed after the scene is built, and no frame runs before the asserts, so the list
        // holds only what the two probes send.
        TavAnalyticsController.ReportSent += (n, v, p) => sent.Add((n, v, p));
        Entry("SendStringAndIntParameter").Invoke();
        Entry("SendOnlyStringParameter").Invoke();
        Assert.Equal(["Test Event 1", "Test Event 2"], sent.Select(s => s.Name));
        Assert.All(sent, s => Assert.Null(s.Value));
        // The values are compared as objects, so 33 must arrive as an int; the text "33" would
        // fail.
        Assert.Equal(new Dictionary<string, object?> { ["TestKey1"] = "TestValue1", ["TestKey2"] = 33 }, sent[0].Parameters);
        Assert.Equal(new Dictionary<string, object?> { ["TestKey1"] = "TestValue1", ["TestKey2"] = "TestValue2" }, sent[1].Parameters);
    }

    [Fact]
    public void Level_league_and_rank_set_in_the_panel_are_what_the_next_level_and_result_panel_show()
    {
        using var host = new GameTestHost();
        var finished = Playing(host);
        Assert.True(host.RunUntil(() => finished.Count == 1));
        Assert.Equal(1, finished[0].Number);

        // At the first result panel, as a developer would between two levels.
        DebugOptions.SetPanelOpen(true);
        // The three values are set while the result panel of level 1 is up, so they must survive
        // the change to the next level.
        Entry("Level").SetInt(7);
        Entry("League").SetInt(3);
        Entry("PositionInTheLeague").SetInt(300);
        DebugOptions.SetPanelOpen(false);

        // Hidden labels are left out, so this waits until LEVEL 7 can really be seen in the game
        // panel.
        Assert.True(host.RunUntil(() => Nav.Panel!.CompareActiveContentType(GameContentTypes.InGamePanel)
            && Scene.Current.FindObjectsOfType<Label>().Any(l => l.Text == "LEVEL 7" && l.GameObject.ActiveInHierarchy)));
        Assert.True(host.RunUntil(() => finished.Count == 2));
        Assert.Equal(7, finished[1].Number);
        Assert.True(host.RunUntil(() => Nav.Panel!.CompareActiveContentType(GameContentTypes.GameOverPanel)));
        host.Frames(5);
        var board = ((GameOverPanel)Nav.Panel!.GetPanelView(GameContentTypes.GameOverPanel)!).LeaderboardTableElement!;
        // The league index counts from zero: BRONZE is 0, SILVER is 1, and 3 is the PLATINUM
        // LEAGUE looked for below.
        Assert.Equal(3, board.CurrentLeagueIndex);
        Assert.Contains(board.GameObject.GetComponentsInChildren<Label>(), l => l.Text == "PLATINUM LEAGUE");
        // The rank changes only some time after the panel opens, so up to ten seconds are allowed.
        // A smaller rank is better: a progress of 20 would turn 300 into 280.
        Assert.True(host.RunUntil(() => PlayerData.LeaderboardPosition < 300, 60 * 10));
        Assert.Equal(300 - board.ProgressAmount, PlayerData.LeaderboardPosition);
        Assert.Equal(3, PlayerData.LeaderboardLeagueIndex);
        // Finishing level 7 moves the player on to level 8, counted from the number set in the
        // panel.
        Assert.Equal(8, PlayerData.PlayerLevel);
    }

    [Fact]
    public void Clear_store_deletes_every_key_and_quits_so_the_next_start_is_a_first_launch()
    {
        using var host = new GameTestHost();
        var finished = Playing(host);
        Assert.True(host.RunUntil(() => finished.Count == 1));
        // Makes sure there is a balance to lose; otherwise the zero at the end would prove
        // nothing.
        Assert.True(PlayerData.CurrencyAmount > 0);

        Entry("ClearStore").Invoke();
        host.Frames(2);
        Assert.True(Lustrava.Engine.Platform.Application.QuitRequested);
        Assert.True(host.Loop.IsFinished);

        // The order matters: restart, look at the bare store, then load the stats from it. With no
        // keys to read, they must come out as level 1, no coins and no completed first level.
        host.Restart();
        Assert.Empty(host.Store.Keys);
        Plugins.QuorStats.PlayerStats.Initialize(PlayerData.Stats);
        Assert.Equal((1, 0, false), (PlayerData.PlayerLevel, PlayerData.CurrencyAmount, PlayerData.FirstLevelCompleted));
    }
}
