/*
 * Checks the life of the player's statistics from defaults through writes to the store and back
 * after a restart. Each test makes its own host and then calls PlayerStats.Initialize, which must
 * come before reads and writes as it binds the dictionary and loads stored values. A write changes
 * the statistic in memory and marks it dirty; a later save copies it to Prefs. The tests therefore
 * read PlayerData or PlayerStats for the live value and Prefs for the saved one.
 */
using Lustrava.Engine.Storage;
using Lustrava.Game.Flow.Stats;
using Plugins.QuorStats;
using Quorvel.Plugins.QuorStats.Models;

namespace Lustrava.Game.Tests.Flow;

public sealed class PlayerStatsTests
{
    [Fact]
    public void First_run_writes_every_default_and_reads_them_back()
    {
        using var host = new GameTestHost();
        PlayerStats.Initialize(PlayerData.Stats);
        foreach (var key in new[] { "CurrencyAmount", "PlayerLevel", "FirstLevelCompleted", "Vibration", "LeaderboardLeagueTypeIndex", "LeaderboardPosition" })
            Assert.True(Prefs.HasKey(key), key);
        Assert.Equal(1, PlayerData.PlayerLevel);
        Assert.True(PlayerData.Vibration);
        Assert.Equal(-1, PlayerData.LeaderboardLeagueIndex);
        // The fallback 99 differs from the default, so -1 can only have come from the store.
        Assert.Equal(-1, Prefs.GetInt("LeaderboardLeagueTypeIndex", 99));
    }

    /// <summary>
    /// Values under a statistic's minimum are raised to it, so -5 currency is stored as 0 and
    /// league index -7 as -1, while 250 is in range and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("CurrencyAmount", -5, 0)]
    [InlineData("PlayerLevel", 0, 1)]
    [InlineData("LeaderboardPosition", -3, 1)]
    [InlineData("LeaderboardLeagueTypeIndex", -7, -1)]
    [InlineData("CurrencyAmount", 250, 250)]
    public void Writes_are_clamped_to_the_bounds(string key, int written, int stored)
    {
        using var host = new GameTestHost();
        PlayerStats.Initialize(PlayerData.Stats);
        PlayerStats.Set(key, written);
        Assert.Equal(stored, PlayerStats.Get<int>(key));
    }

    [Fact]
    public void Only_a_change_marks_dirty_and_raises_changed_once()
    {
        using var host = new GameTestHost();
        PlayerStats.Initialize(PlayerData.Stats);
        var raised = 0;
        PlayerData.Stats["CurrencyAmount"].Changed += () => raised++;
        PlayerData.CurrencyAmount = 40;
        PlayerData.CurrencyAmount = 40;
        Assert.Equal(1, raised);
        Assert.True(PlayerData.Stats["CurrencyAmount"].IsDirty);

        // The tiny addend is lost in rounding, so the first Set receives exactly 1, the value
        // already held; it returns false and leaves the statistic clean. 1.5 is a real change
        // within 0 to 10 and returns true.
        var f = new FloatStat(0, 10, 1f);
        Assert.False(f.Set(1f + float.Epsilon / 2));
        Assert.False(f.IsDirty);
        Assert.True(f.Set(1.5f));
    }

    /// <summary>A pickup reads the vibration setting: reading and writing a statistic of its own type boxes nothing.</summary>
    [Fact]
    public void Reading_and_writing_statistics_of_their_own_type_allocates_nothing()
    {
        using var host = new GameTestHost();
        PlayerStats.Initialize(PlayerData.Stats);
        var sum = 0;
        void Work()
        {
            for (var i = 0; i < 100; i++)
            {
                if (PlayerData.Vibration) sum++;
                sum += PlayerStats.Get<int>("CurrencyAmount");
                // Alternating 0 and 1 makes successive writes real changes, so the change path is
                // measured too. Vibration below is rewritten with the value it already has, which
                // covers the path without a change.
                PlayerStats.Set("CurrencyAmount", i % 2);
                PlayerStats.Set("Vibration", true);
            }
        }
        // An unmeasured pass first takes one-time costs such as JIT compilation, which would
        // otherwise count as allocations of the loop.
        Work();
        var allocated = Lustrava.TestKit.Allocations.Fewest(3, Work);
        Assert.Equal(0, allocated);
        Assert.True(sum > 0);
        Assert.True(PlayerData.Vibration);
    }

    [Fact]
    public void Wrong_types_throw()
    {
        using var host = new GameTestHost();
        PlayerStats.Initialize(PlayerData.Stats);
        // The requested type must be the statistic's own: an int is not converted to float on
        // reading, nor an int to bool on writing.
        Assert.Throws<InvalidCastException>(() => PlayerStats.Get<float>("PlayerLevel"));
        Assert.Throws<InvalidCastException>(() => PlayerStats.Set("FirstLevelCompleted", 1));
        // Bounds exist only for numerical types, so a bool fails with its own exception even
        // though the type matches the statistic.
        var ex = Assert.Throws<CustomStatException>(() => PlayerStats.GetMin<bool>("Vibration"));
        Assert.Equal("Given Type: System.Boolean is NOT numerical", ex.Message);
        Assert.Equal(1, PlayerStats.GetMin<int>("PlayerLevel"));
        Assert.Equal(int.MaxValue, PlayerStats.GetMax<int>("CurrencyAmount"));
        Assert.Throws<KeyNotFoundException>(() => PlayerStats.Get<int>("Nope"));
    }

    [Fact]
    public void Changes_are_saved_every_15_seconds_of_real_time_and_at_pause_but_not_at_resume()
    {
        using var host = new GameTestHost();
        PlayerStats.Initialize(PlayerData.Stats);
        host.Frames(1);
        PlayerData.CurrencyAmount = 77;
        // At 60 frames a second this is 14 seconds, just short of the save. The 62 frames that
        // follow carry the clock past 15. Prefs still gives 0 in between because the 77 is only in
        // memory.
        host.Frames(60 * 14);
        Assert.Equal(0, Prefs.GetInt("CurrencyAmount"));
        host.Frames(60 + 2);
        Assert.Equal(77, Prefs.GetInt("CurrencyAmount"));
        Assert.False(PlayerData.Stats["CurrencyAmount"].IsDirty);

        PlayerData.CurrencyAmount = 90;
        // False means resume and leaves the 90 unsaved; true means pause and writes it at once,
        // without waiting for the interval.
        PlayerStats.OnPauseStateChanged(false);
        Assert.Equal(77, Prefs.GetInt("CurrencyAmount"));
        PlayerStats.OnPauseStateChanged(true);
        Assert.Equal(90, Prefs.GetInt("CurrencyAmount"));
    }

    [Fact]
    public void A_restart_loads_stored_values_into_fresh_clean_statistics()
    {
        using var host = new GameTestHost();
        PlayerStats.Initialize(PlayerData.Stats);
        PlayerData.PlayerLevel = 12;
        PlayerData.FirstLevelCompleted = true;
        // Restart saves Prefs but does not collect dirty statistics, so they must be written to
        // Prefs before it.
        PlayerStats.SaveDirtyStats();
        host.Restart();
        // Written straight to the store, which bypasses the clamp in PlayerStats.Set.
        Prefs.SetInt("CurrencyAmount", -40);
        PlayerStats.Initialize(PlayerData.Stats);
        Assert.Equal(12, PlayerData.PlayerLevel);
        Assert.True(PlayerData.FirstLevelCompleted);
        Assert.False(PlayerData.Stats["PlayerLevel"].IsDirty);
        // An out-of-range stored value stays until the next write clamps it.
        Assert.Equal(-40, PlayerData.CurrencyAmount);
        PlayerData.CurrencyAmount = -41;
        Assert.Equal(0, PlayerData.CurrencyAmount);
    }

    [Fact]
    public void Container_statistics_round_trip_through_the_store()
    {
        using var host = new GameTestHost();
        var stats = new Dictionary<string, BaseStat> { ["L"] = new Plugins.QuorStats.Models.ListStat<int>() };
        PlayerStats.Initialize(stats);
        var list = ((Plugins.QuorStats.Models.ListStat<int>)stats["L"]).List;
        // Items go directly into the list with no call to Set, so SaveDirtyStats has to pick up
        // the change from the list's own state.
        list.Add(3);
        list.Add(5);
        PlayerStats.SaveDirtyStats();
        Assert.Equal("[3,5]", Prefs.GetString("L"));

        // A second, empty statistic under the same key shows that the items come from the stored
        // text and not from the first object.
        var again = new Dictionary<string, BaseStat> { ["L"] = new Plugins.QuorStats.Models.ListStat<int>() };
        PlayerStats.Initialize(again);
        Assert.Equal([3, 5], ((Plugins.QuorStats.Models.ListStat<int>)again["L"]).List);
    }
}
