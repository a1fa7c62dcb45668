/*
 * An autoplayer plays two alternating levels until five have finished, with and without ads. Each
 * finish event is recorded with the stored player data at that moment. The records are then
 * checked as a chain: numbers, balance and leaderboard position.
 */
using Lustrava.Game.Autoplay;
using Lustrava.Game.Flow;
using Lustrava.Game.Flow.Stats;

namespace Lustrava.Game.Tests.Screens;

public sealed class ResultLoopTests
{
    private sealed record Finished(int Number, int Earned, int Balance, int Stored, int Rank, int League);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Five_autoplayed_levels_each_credit_their_reward_to_the_stored_balance(bool ads)
    {
        using var host = new GameTestHost();
        host.WriteLevel("A");
        host.WriteLevel("B");
        var results = new List<Finished>();
        // Stored values are read inside the handler, because later levels would overwrite them
        // before the assertions run.
        GameScene.Build(["A", "B"], ads).LevelFinished += o =>
            results.Add(new Finished(o.Number, o.Earned, o.Balance, PlayerData.CurrencyAmount, PlayerData.LeaderboardPosition, PlayerData.LeaderboardLeagueIndex));
        var player = AutoPlayer.Attach();
        Assert.True(host.RunUntil(() => results.Count >= 5, 60 * 200), $"only {results.Count} levels finished");

        Assert.Equal([1, 2, 3, 4, 5], results.Take(5).Select(r => r.Number));
        var balance = 0;
        foreach (var r in results.Take(5))
        {
            Assert.Equal(r.Stored, r.Balance);
            Assert.Equal(balance + r.Earned, r.Balance);
            balance = r.Balance;
            // With ads the ceiling is 199 * 5 = 995, a fivefold payment of the highest plain
            // reward.
            if (ads) Assert.InRange(r.Earned, 100, 199 * 5);
            else Assert.InRange(r.Earned, 100, 199);
        }
        // Every level climbs the leaderboard: a better rank, or the next league.
        Assert.InRange(results[0].League, 0, 1);
        // Pairs each result with the next. Within a league a smaller rank is better; a higher
        // league allows any rank.
        Assert.All(results.Zip(results.Skip(1)), p => Assert.True(
            p.Second.League > p.First.League || (p.Second.League == p.First.League && p.Second.Rank < p.First.Rank), $"{p.First} then {p.Second}"));
        Assert.Equal(results.Count, player.Taps);
        if (ads) Assert.Contains(results, r => r.Earned >= 200); // a watched video paid a multiple
    }
}
