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
        Assert.True(coins == 0 && level <= 1, $"on disk after the credit: {coins} coins at level {level}");

        Assert.True(host.RunUntil(() => finished == 1));
        var (paid, next) = OnDisk(host);
        Assert.Equal((PlayerData.CurrencyAmount, 2), (paid, next));
    }

    private static (int Coins, int Level) OnDisk(GameTestHost host)
    {
        using var reader = KeyValueStore.Open(Path.Combine(host.Folder, "store.db"));
        return (reader.GetInt(StatKeys.CurrencyAmount), reader.GetInt(StatKeys.PlayerLevel));
    }
}
