using Lustrava.Engine;
using Lustrava.Engine.Logging;
using Lustrava.Game.Autoplay;
using Lustrava.Game.Flow;
using Lustrava.Game.Gameplay.Earrings;
using Lustrava.Game.Gameplay.Movement;

namespace Lustrava.Game.Tests.Flow;

/// <summary>The shipped levels played by the built-in player, as a smoke run of the whole loop.</summary>
public sealed class AutoplayRunTests
{
    /// <summary>Linked earrings held still; one still flying up to the chain is kinematic until it links and does not count.</summary>
    private static int Kinematic(EarringChainController? ear) => ear?.ConnectedEarrings.Count(e => e.IsLinked && (e.Rb?.IsKinematic ?? false)) ?? 0;

    [Fact]
    public void Twenty_autoplayed_levels_all_complete_and_no_hooked_chain_stays_frozen_after_its_jolt()
    {
        using var host = new GameTestHost();
        using var log = new LogCapture();
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "Levels"), "Level_*.json"))
            File.Copy(file, Path.Combine(host.Folder, "assets", "Levels", Path.GetFileName(file)));
        var finished = new List<(int Number, bool Success)>();

        // One second after a hook (the jolt takes half of it) no link of either chain may still be held.
        var frame = 0;
        var checkAt = -1;
        var hooks = 0;
        var frozen = new List<string>();
        HeadBehaviour? head = null;
        void Hooked(EarringChainController _)
        {
            hooks++;
            checkAt = frame + 60;
        }
        InGameController.GameStarted += () =>
        {
            head = Scene.Current.FindObjectOfType<HeadBehaviour>();
            if (head?.LeftEarringChainController is { } l) l.EarringOnHookStop += Hooked;
            if (head?.RightEarringChainController is { } r) r.EarringOnHookStop += Hooked;
        };

        GameScene.Build(GameScene.LevelList).LevelFinished += o => finished.Add((o.Number, o.Success));
        AutoPlayer.Attach();
        var done = host.RunUntil(() =>
        {
            frame++;
            if (frame == checkAt && head.IsAlive())
            {
                var left = Kinematic(head.LeftEarringChainController);
                var right = Kinematic(head.RightEarringChainController);
                if (left + right > 0) frozen.Add($"level {finished.Count + 1}, hook {hooks}: {left} left and {right} right links held");
            }
            return finished.Count >= 20;
        }, 60 * 60 * 30);

        Assert.True(done, $"only {finished.Count} levels finished");
        Assert.Equal(Enumerable.Range(1, 20), finished.Select(f => f.Number));
        Assert.All(finished, f => Assert.True(f.Success));
        Assert.True(hooks > 0, "no hook caught anything in twenty levels: the check saw nothing");
        Assert.True(frozen.Count == 0, string.Join("; ", frozen));
        // A finished level's parts must not hear the start of the next one.
        Assert.Empty(log.Lines(LogSeverity.Error).Concat(log.Lines(LogSeverity.Exception)));
        Console.WriteLine($"twenty levels: {hooks} hook catches, {frame} frames");
    }
}
