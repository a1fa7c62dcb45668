/*
 * Checks what is really on disk around a finished level by opening the store file a second time,
 * apart from the running game's state. One class shows that coins and level number are written
 * together, the other that a failing save is reported and later made good. Both let the built-in
 * player run a one-level list and stop at chosen moments.
 */
using Lustrava.Engine.Storage;
using Lustrava.Game.Autoplay;
using Lustrava.Game.Flow.Stats;
using Plugins.QuorStats;

namespace Lustrava.Game.Tests.Flow;

public sealed class CreditDurabilityTests
{
    [Fact]
    public void Coins_credited_on_the_result_panel_reach_the_disk_only_together_with_the_next_level()
    {
        using var host = new GameTestHost();
        host.WriteLevel("A");
        var finished = 0;
        GameScene.Build(["A"]).LevelFinished += _ => finished++;
        AutoPlayer.Attach();

        // The panel has paid, the level has not moved on yet: the moment a kill would replay it.
        Assert.True(host.RunUntil(() => PlayerData.CurrencyAmount > 0), "the result panel never paid");
        Assert.Equal(0, finished);
        PlayerStats.SaveDirtyStats(); // what the 15 s save, a pause or the quit path does
        Prefs.Save();
        var (coins, level) = OnDisk(host);
        // No coins may be stored yet. A level of 0 or 1 is accepted, so the level key need not
        // have been written.
        Assert.True(coins == 0 && level <= 1, $"on disk after the credit: {coins} coins at level {level}");

        Assert.True(host.RunUntil(() => finished == 1));
        var (paid, next) = OnDisk(host);
        // Once the level is announced, the balance and level 2 are both in the file.
        Assert.Equal((PlayerData.CurrencyAmount, 2), (paid, next));
    }

    private static (int Coins, int Level) OnDisk(GameTestHost host)
    {
        // Reads through its own connection, so values held only in memory do not count.
        using var reader = KeyValueStore.Open(Path.Combine(host.Folder, "store.db"));
        return (reader.GetInt(StatKeys.CurrencyAmount), reader.GetInt(StatKeys.PlayerLevel));
    }
}

public sealed class FailingSaveTests
{
    private static readonly Microsoft.Data.Sqlite.SqliteException DiskFull = new("SQLite Error 13: 'database or disk is full'.", 13);

    [Fact]
    public void A_level_whose_save_fails_says_so_the_notice_shows_why_and_both_clear_once_a_save_works()
    {
        using var host = new GameTestHost();
        host.WriteLevel("A");
        var outcomes = new List<Lustrava.Game.Flow.LevelOutcome>();
        GameScene.Build(["A"]).LevelFinished += outcomes.Add;
        AutoPlayer.Attach();
        var notice = Lustrava.Engine.Scene.Current.FindObjectOfType<Lustrava.Game.Screens.Service.SaveProblemNotice>()!;

        Assert.True(host.RunUntil(() => outcomes.Count == 1), "the first level never finished");
        Assert.True(outcomes[0].Saved);
        Assert.False(notice.IsShowing);

        var full = true;
        // The delegate reads the captured flag on each call, so setting full to false later ends
        // the fault without replacing it; null means the write goes ahead.
        host.Store.WriteFault = () => full ? DiskFull : null;
        Assert.True(host.RunUntil(() => outcomes.Count == 2), "the second level never finished while the disk was full");
        Assert.False(outcomes[1].Saved);
        host.Frames(2);
        Assert.True(notice.IsShowing, "no notice while saves fail");
        Assert.Contains("database or disk is full", notice.Reason!.Text);
        // The file still holds 2 from the first win, since the second win could not be written.
        using (var reader = KeyValueStore.Open(Path.Combine(host.Folder, "store.db")))
            Assert.Equal(2, reader.GetInt(StatKeys.PlayerLevel));

        full = false;
        // Two frames are enough for the held-back progress to be saved, bringing the stored level
        // to 3.
        host.Frames(2);
        Assert.False(notice.IsShowing, "the notice stayed after a save worked");
        using (var reader = KeyValueStore.Open(Path.Combine(host.Folder, "store.db")))
            Assert.Equal(3, reader.GetInt(StatKeys.PlayerLevel));
    }
}
