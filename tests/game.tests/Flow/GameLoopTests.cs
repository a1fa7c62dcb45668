/*
 * Runs the whole game loop on a test host: levels are loaded, played by the built-in player, paid
 * out and followed by the next, while the tests watch panels, cover, store and player data.
 * Further tests go straight to the level choice and the template parser with good and broken
 * input. Full runs write their level files first, then build the scene and subscribe to
 * LevelFinished, and attach AutoPlayer last. Much of the state is static, such as PlayerData, Nav
 * and InGameController.Instance, so each full run needs its own host.
 */
using Lustrava.Engine;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Storage;
using Lustrava.Engine.UI;
using Lustrava.Game.Autoplay;
using Lustrava.Game.Flow;
using Lustrava.Game.Flow.Stats;
using Lustrava.Game.Levels;
using TavrinAnalytics;
using TavrinNavigation;
using Lustrava.Engine.Platform;

namespace Lustrava.Game.Tests.Flow;

public sealed class GameLoopTests
{
    private sealed record Finished(int Number, bool Success, int Earned, int Balance);

    private static List<Finished> Play(GameTestHost host, int levels, string[] names)
    {
        // The list stays subscribed after the return, so it grows if the caller runs more frames
        // and more levels finish.
        var results = new List<Finished>();
        GameScene.Build(names).LevelFinished += o => results.Add(new Finished(o.Number, o.Success, o.Earned, o.Balance));
        AutoPlayer.Attach();
        Assert.True(host.RunUntil(() => results.Count >= levels), $"only {results.Count} levels finished");
        return results;
    }

    [Fact]
    public void Levels_follow_each_other_and_the_player_data_persists()
    {
        using var host = new GameTestHost();
        host.WriteLevel("A");
        host.WriteLevel("B");
        var results = Play(host, 3, ["A", "B"]);

        Assert.Equal([1, 2, 3], results.Select(r => r.Number));
        Assert.All(results, r => Assert.True(r.Success));
        Assert.All(results, r => Assert.InRange(r.Earned, 100, 199));
        // Adds up the earnings to check each reported balance; wins of 120 and 150 would have to
        // report 120 and then 270.
        var balance = 0;
        foreach (var r in results)
        {
            balance += r.Earned;
            Assert.Equal(balance, r.Balance);
        }
        // Three wins lead from level 1 to level 4.
        Assert.True(PlayerData.PlayerLevel == 4, $"level {PlayerData.PlayerLevel}, results {string.Join(",", results)}");
        Assert.True(PlayerData.FirstLevelCompleted);
        // Three levels were completed, but the first-level report may go out only once.
        Assert.Equal(1, TavAnalyticsController.FirstLevelReports);

        Lustrava.Engine.Platform.Application.Quit();
        // The quit request is carried out by the loop, so it needs a frame before IsFinished is
        // true.
        host.Frames(1);
        Assert.True(host.Loop.IsFinished);
        host.Restart();
        // The stats are set up anew after the restart, so the values below have to come from what
        // was saved.
        Plugins.QuorStats.PlayerStats.Initialize(PlayerData.Stats);
        Assert.Equal(4, PlayerData.PlayerLevel);
        Assert.Equal(balance, PlayerData.CurrencyAmount);
        Assert.True(PlayerData.FirstLevelCompleted);
    }

    // Between levels the cover must be opaque before the finished level or its panel goes away.
    [Fact]
    public void Between_levels_the_world_and_its_panel_go_away_only_under_an_opaque_cover()
    {
        using var host = new GameTestHost();
        host.WriteLevel("A");
        host.WriteLevel("B");
        var finished = 0;
        GameScene.Build(["A", "B"]).LevelFinished += _ => finished++;
        AutoPlayer.Attach();
        // Watching starts once the first level is in play, because the loading phase has no world
        // yet and would count as bare.
        Assert.True(host.RunUntil(() => Nav.Panel!.CompareActiveContentType(GameContentTypes.InGamePanel), 600));
        var cover = CrossfadeBehaviour.Instance!;
        var result = Nav.Panel!.GetPanelView(GameContentTypes.GameOverPanel)!;
        var bare = new List<string>();
        var covered = 0;
        var resultShown = false;
        var brain = Scene.Current.FindObjectOfType<Lustrava.Engine.Cameras.CameraBrain>()!;
        var wasCovered = false;
        var uncoveredBlending = new List<string>();
        Assert.True(host.RunUntil(() =>
        {
            // The margin below 1 allows for rounding in the fade's alpha.
            var opaque = cover.GameObject.ActiveInHierarchy && cover.Image.Color.A >= 0.999f;
            if (opaque) covered++;
            // The new level opens on its own camera, not flying in from where the old level's end zone was.
            if (wasCovered && !opaque && brain.IsBlending)
                uncoveredBlending.Add($"frame {Lustrava.Engine.Timing.Time.FrameCount}: cover alpha {cover.Image.Color.A:0.00}, blend {brain.BlendProgress:0.00}");
            // Updated only after the blend check, so that check fires just on the first frame
            // after the cover stops being opaque.
            wasCovered = opaque;
            var level = InGameController.Instance!.CurrentLevel;
            var world = level.IsAlive() && level.GameObject.ActiveInHierarchy;
            // Uses resultShown as the previous frame left it, so this must stay ahead of the
            // update below.
            var panelGone = resultShown && !result.GameObject.ActiveInHierarchy;
            // Stays true after the panel is hidden until an opaque frame clears it. If the panel
            // vanishes at alpha 0.5, panelGone is true and the frame is reported; if it vanishes
            // under the opaque cover, the flag resets and the uncovered frames that follow are
            // fine.
            resultShown = result.GameObject.ActiveInHierarchy || (resultShown && !opaque);
            if (!opaque && (!world || panelGone)) bare.Add($"frame {Lustrava.Engine.Timing.Time.FrameCount}: world {world}, result panel gone {panelGone}, cover alpha {cover.Image.Color.A:0.00}");
            return finished >= 2 && Nav.Panel!.CompareActiveContentType(GameContentTypes.InGamePanel);
        }, 60 * 120), $"only {finished} levels finished");
        // Without one opaque frame the run would not have exercised the cover at all.
        Assert.True(covered > 0, "the cover never closed");
        Assert.True(bare.Count == 0, string.Join("\n", bare.Take(5)) + $" ({bare.Count} frames)");
        Assert.True(uncoveredBlending.Count == 0, string.Join("\n", uncoveredBlending.Take(3)) + $" ({uncoveredBlending.Count} frames)");
    }

    [Fact]
    public void The_loading_panel_shows_until_the_gm_client_is_ready_then_the_in_game_panel()
    {
        using var host = new GameTestHost();
        host.WriteLevel("A");
        GameScene.Build(["A"]);
        // Build alone leaves the loading panel up; the client gets ready only as frames run.
        Assert.True(Nav.Panel!.CompareActiveContentType(GameContentTypes.LoadingPanel));
        Assert.False(GameController.IsInitialized);
        Assert.True(host.RunUntil(() => Nav.Panel!.CompareActiveContentType(GameContentTypes.InGamePanel), 120));
        Assert.True(GameController.IsInitialized);
        var label = Scene.Current.FindObjectsOfType<Label>().Single(l => l.GameObject.Name == "LevelText");
        Assert.Equal("LEVEL 1", label.Text);
    }

    [Fact]
    public void A_win_on_a_balance_near_the_largest_int_stops_there_instead_of_wrapping()
    {
        using var host = new GameTestHost();
        host.WriteLevel("A");
        // This is 47 below int.MaxValue. A win pays at least 100 in the test of consecutive
        // levels, so a plain sum would overflow. It has to be set before the game is built and
        // reads the balance.
        Prefs.SetInt(StatKeys.CurrencyAmount, 2_147_483_600);
        var results = Play(host, 1, ["A"]);
        Assert.Equal(int.MaxValue, results[0].Balance);
        Assert.Equal(int.MaxValue, PlayerData.CurrencyAmount);
    }

    [Fact]
    public void A_finished_level_is_in_the_store_with_its_coins_and_the_tracker_counter_when_it_is_announced()
    {
        using var host = new GameTestHost();
        host.WriteLevel("A");
        var stored = new List<(int Level, int Coins, int Tracker)>();
        // Filled in the same handler call as stored, so equal indexes belong to the same level and
        // the coins can be compared with the announced balance.
        var balances = new List<int>();
        var game = GameScene.Build(["A"]);
        game.LevelFinished += o =>
        {
            // What a fresh process would find in the file right now.
            using var file = KeyValueStore.Open(host.Store.FilePath);
            stored.Add((file.GetInt(StatKeys.PlayerLevel), file.GetInt(StatKeys.CurrencyAmount), file.GetInt(TavrinGM.TavGmPlayerProgress.ProgressLevelKey)));
            balances.Add(o.Balance);
        };
        AutoPlayer.Attach();
        Assert.True(host.RunUntil(() => stored.Count >= 2));
        Assert.Equal([(2, balances[0], 2), (3, balances[1], 3)], stored.Take(2));
    }

    [Fact]
    public void The_loading_panel_waits_for_the_start_work_and_the_level_is_built_and_its_physics_ready_before_play()
    {
        using var host = new GameTestHost();
        host.WriteLevel("A");
        var warm = new TaskCompletionSource();
        // Set before Build, so the start has this unfinished task to wait for; the test decides
        // when it completes.
        GameController.StartAfter = warm.Task;
        GameScene.Build(["A"]);
        host.Frames(90);
        Assert.True(Nav.Panel!.CompareActiveContentType(GameContentTypes.LoadingPanel));
        Assert.Null(Scene.Current.FindObjectOfType<LevelBehaviour>());

        warm.SetResult();
        Assert.True(host.RunUntil(() => Scene.Current.FindObjectOfType<LevelBehaviour>() is not null, 240));
        // Built, but play starts only frames later, behind the cover, with the bodies already made.
        Assert.False(Nav.Panel!.CompareActiveContentType(GameContentTypes.InGamePanel));
        var world = Lustrava.Engine.Physics.PhysicsWorld.Of(Scene.Current)!;
        // Pending structure right after the build shows that the physics work is still to come; it
        // has to be gone by the time the in-game panel appears.
        Assert.True(world.HasPendingStructure);
        Assert.True(host.RunUntil(() => Nav.Panel!.CompareActiveContentType(GameContentTypes.InGamePanel), 10));
        Assert.False(world.HasPendingStructure);
    }

    [Fact]
    public void A_failed_level_keeps_the_level_number_and_a_late_completion_is_ignored()
    {
        using var host = new GameTestHost();
        host.WriteLevel("A");
        var results = new List<(int, bool)>();
        GameScene.Build(["A"]).LevelFinished += o => results.Add((o.Number, o.Success));
        Assert.True(host.RunUntil(() => InGameController.Instance?.CurrentLevel is not null && Nav.Panel!.CompareActiveContentType(GameContentTypes.InGamePanel)));
        var level = InGameController.Instance!.CurrentLevel!;
        // The failure is reported first. The success two frames later comes while the level is
        // already over and must change neither the result nor the level number.
        level.Complete(false, 0);
        host.Frames(2);
        level.Complete(true, 0);
        var player = AutoPlayer.Attach(); // someone has to claim the reward
        Assert.True(host.RunUntil(() => results.Count == 1));
        // Without the player nobody finishes the replayed level, so the 120 frames can only bring
        // up a second result if the late completion was queued.
        EngineObject.Destroy(player.GameObject);
        host.Frames(120);
        Assert.Equal([(1, false)], results);
        Assert.Equal(1, PlayerData.PlayerLevel);
    }

    [Theory]
    [InlineData(1, "A")]
    [InlineData(2, "B")]
    [InlineData(3, "C")]
    [InlineData(4, "A")]
    [InlineData(5, "B")]
    public void Player_levels_cycle_through_the_level_list(int playerLevel, string expected)
    {
        using var host = new GameTestHost();
        foreach (var n in new[] { "A", "B", "C" }) host.WriteLevel(n);
        var c = new GameObject("c").AddComponent<InGameController>().WithLevels(["A", "B", "C"]);
        // Player levels count from 1 and wrap around the list of three: level 4 is at index (4 -
        // 1) % 3 = 0, which is A again.
        Assert.Equal(expected, c.GetLevelToLoad(playerLevel)!.Name);
        Assert.Equal("Levels/Level_" + expected + ".json", c.GetLevelToLoad(playerLevel)!.SourceFile);
    }

    [Fact]
    public void A_broken_or_missing_template_is_reported_and_the_next_name_plays()
    {
        using var host = new GameTestHost();
        using var log = new LogCapture();
        host.WriteLevel("Good");
        // The replacement must match the text of ShortTrack exactly. If that template's wording
        // changes, nothing is replaced and the level stays valid.
        host.WriteLevel("Broken", GameTestHost.ShortTrack.Replace("\"width\": 6", "\"width\": \"wide\"", StringComparison.Ordinal));
        var c = new GameObject("c").AddComponent<InGameController>().WithLevels(["Good", "Broken", "Missing"]);

        // Level 2 points at Broken. The search goes on to Missing and then wraps round to Good,
        // leaving one error for each bad name.
        Assert.Equal("Good", c.GetLevelToLoad(2)!.Name);
        var errors = log.Lines(LogSeverity.Error).ToList();
        Assert.Contains(errors, e => e.Contains("Level_Broken.json", StringComparison.Ordinal) && e.Contains("track.width", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("Level_Missing.json", StringComparison.Ordinal) && e.Contains("does not exist", StringComparison.Ordinal));

        // With no playable name in the list the search has to end with null instead of going round
        // for good.
        var none = new GameObject("d").AddComponent<InGameController>().WithLevels(["Missing"]);
        Assert.Null(none.GetLevelToLoad(1));
    }

    [Theory]
    [InlineData("\"endZone\": \"scale\"", "\"endZone\": \"moon\"", "endZone")]
    [InlineData("[[0,0,0],[0,0,-4]]", "[[0,0,0]]", "track.points")]
    [InlineData("[[0,0,0],[0,0,-4]]", "[[0,0,0],[0,\"x\",-4]]", "track.points[1]")]
    [InlineData("\"#444444\"", "\"green\"", "look.ground")]
    [InlineData("\"water\": false", "\"water\": 0", "look.water")]
    [InlineData("\"fogEnd\": 50,", "", "look.fogEnd")]
    public void Template_errors_name_the_field(string from, string to, string field)
    {
        // Each row breaks one thing in a valid template, so only the named field can be at fault.
        // An empty replacement removes the field altogether, and an index such as track.points[1]
        // means the second point.
        var text = GameTestHost.ShortTrack.Replace(from, to, StringComparison.Ordinal);
        var ex = Assert.Throws<LevelTemplateException>(() => LevelTemplateLoader.Parse("X", "Levels/Level_X.json", text));
        Assert.Equal(field, ex.Field);
        Assert.Contains("Levels/Level_X.json", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Text_that_is_not_json_is_a_clear_error()
    {
        var ex = Assert.Throws<LevelTemplateException>(() => LevelTemplateLoader.Parse("X", "Levels/Level_X.json", "{ nope"));
        Assert.Contains("not valid JSON", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row breaks a different bound or a different size of the same one. In the third row
    /// every coordinate is within 10000, but three legs of 9000 make a track of 27000 units.
    /// </summary>
    [Theory]
    [InlineData("[[0,0,0],[0,0,-4]]", "[[0,0,0],[0,0,-1e9]]", "track.points[1]", "within 10000")]
    [InlineData("[[0,0,0],[0,0,-4]]", "[[0,0,0],[0,0,-1e6]]", "track.points[1]", "within 10000")]
    [InlineData("[[0,0,0],[0,0,-4]]", "[[0,0,0],[0,0,-9000],[0,0,0],[0,0,-9000]]", "track.points", "at most 5000 units")]
    [InlineData("[[0,0,0],[0,0,-4]]", "POINTS300", "track.points", "at most 256 points")]
    public void Templates_beyond_the_bounds_are_refused_with_the_field(string from, string to, string field, string problem)
    {
        // Attribute arguments must be constants, so the row carries a marker that is expanded
        // here. The 300 points run from z 0 to -299, well inside the coordinate and length bounds,
        // so only their number is too high.
        if (to == "POINTS300") to = "[" + string.Join(",", Enumerable.Range(0, 300).Select(i => $"[0,0,{-i}]")) + "]";
        var text = GameTestHost.ShortTrack.Replace(from, to, StringComparison.Ordinal);
        var ex = Assert.Throws<LevelTemplateException>(() => LevelTemplateLoader.Parse("X", "Levels/Level_X.json", text));
        Assert.Equal(field, ex.Field);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_shipped_template_is_well_inside_the_bounds()
    {
        // The root is static and shared with other tests, so it is put back in the finally block
        // even when an assert fails.
        var old = Resources.Root;
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        try
        {
            foreach (var name in GameScene.LevelList)
            {
                var t = LevelTemplateLoader.Load(name);
                // Demands a tenfold margin: under a limit of 256 points, 25 would pass and 26
                // would fail.
                Assert.True(t.TrackPoints.Count * 10 <= LevelTemplateLoader.MaxPoints, name);
                Assert.All(t.TrackPoints, p => Assert.True(MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))) * 10 <= LevelTemplateLoader.MaxCoordinate, name));
            }
        }
        finally
        {
            Resources.Root = old;
        }
    }

    [Fact]
    public void A_json_error_names_one_line_counted_from_1()
    {
        // The stray comma is the third character of the third line. The message must give that
        // position counted from 1, without the JSON library's own LineNumber wording beside it.
        var ex = Assert.Throws<LevelTemplateException>(() => LevelTemplateLoader.Parse("X", "Levels/Level_X.json", "{\n  \"track\": {\n  ,\n}"));
        Assert.Contains("line 3, column 3", ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("LineNumber", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_that_fails_to_build_is_skipped_with_its_file_named_once_and_the_cover_comes_down()
    {
        using var host = new GameTestHost();
        using var log = new LogCapture();
        host.WriteLevel("A");
        host.WriteLevel("B");
        var results = new List<int>();
        GameScene.Build(["A", "B"]).LevelFinished += o => results.Add(o.Number);
        var inGame = InGameController.Instance!;
        // Put in place after Build but before a frame runs, so the first load already meets the
        // failure for A while B is built normally.
        inGame.LevelFactory = t => t.Name == "A" ? throw new InvalidOperationException("ribbon would need 1000000000 segments") : LevelFactory.Build(t);
        var cover = CrossfadeBehaviour.Instance!;
        // The in-game panel alone is not enough; the cover must also be inactive or fully faded,
        // or the player would face a covered level.
        Assert.True(host.RunUntil(() => Nav.Panel!.CompareActiveContentType(GameContentTypes.InGamePanel)
            && !(cover.GameObject.ActiveInHierarchy && cover.Image.Color.A > 0.001f), 600), "the cover stayed up");
        Assert.Equal("Level_B", inGame.CurrentLevel!.GameObject.Name);
        AutoPlayer.Attach();
        Assert.True(host.RunUntil(() => results.Count >= 2), $"only {results.Count} levels finished");
        // A failed build must not leave a partly built level in the scene.
        Assert.All(Scene.Current.Roots, r => Assert.NotEqual("Level_A", r.Name));
        var errors = log.Lines(LogSeverity.Error).Where(e => e.Contains("Level_A.json", StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        Assert.Contains("ribbon would need", errors[0], StringComparison.Ordinal);
        // Skipping A does not use up a number: B is played as level 1 and the next one is level 2.
        Assert.Equal([1, 2], results.Take(2));
    }
}
