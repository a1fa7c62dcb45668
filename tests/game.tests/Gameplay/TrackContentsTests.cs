/*
 * Runs the real level data through LevelFactory and checks what its controller puts on the track,
 * where the rig's marker templates would hide faults in the actual objects. Shipped reads and
 * parses a level's JSON, the factory builds the level, and the controller found inside it
 * generates the contents. PlacementRig serves here for its running host; spline, lanes and
 * generation data come from the level itself.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Game.Gameplay.Earrings;
using Lustrava.Game.Gameplay.Gems;
using Lustrava.Game.Gameplay.Generation;
using Lustrava.Game.Gameplay.Movement;
using Lustrava.Game.Gameplay.Templates;
using Lustrava.Game.Levels;

namespace Lustrava.Game.Tests.Gameplay;

public sealed class TrackContentsTests
{
    private static LevelTemplate Shipped(string name)
    {
        // The level is read from the assets folder beside the test binaries, so it has to be
        // copied there by the build.
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "Levels", "Level_" + name + ".json");
        return LevelTemplateLoader.Parse(name, path, File.ReadAllText(path));
    }

    [Theory]
    [InlineData("Meadow", 1)]
    [InlineData("Harbor", 2)]
    [InlineData("Canyon", 3)]
    [InlineData("Lagoon", 4)]
    public void A_shipped_level_fills_its_track_with_pickups_hooks_and_dispensers(string name, int seed)
    {
        using var rig = new PlacementRig(seed);
        var template = Shipped(name);
        var level = LevelFactory.Build(template);
        var controller = level.GetComponentInChildren<RandomGenerationController>()!;
        // A seeded Random must be in place before GenerateObjects, or the counts below would not
        // repeat from run to run.
        controller.Random = new Random(seed);
        controller.GenerateObjects();
        var spline = controller.Spline!;

        var pickups = controller.GeneratedObjects.Where(o => o.GetComponent<CollectableBehaviour>() is not null).ToList();
        var hooks = controller.GeneratedObjects.Where(o => o.CompareTag(EarringBehaviour.HookTag)).ToList();
        // OfType drops the nulls that objects without a spawner give.
        var dispensers = controller.GeneratedObjects.Select(o => o.GetComponent<GemCollectibleSpawner>()).OfType<GemCollectibleSpawner>().ToList();
        Assert.InRange(pickups.Count, 20, 200);
        Assert.NotEmpty(hooks);
        Assert.NotEmpty(dispensers);
        // The three kinds must add up to the whole list, so an object of no known kind, or one
        // counted twice, fails here.
        Assert.Equal(controller.GeneratedObjects.Count, pickups.Count + hooks.Count + dispensers.Count);

        float T(GameObject o) => o.GetComponent<DisableFarObjectBehaviour>()!.CreatedT;
        var firstRing = pickups.Min(T);
        Assert.All(hooks, h => Assert.True(T(h) >= firstRing));
        Assert.All(dispensers, d => Assert.True(T(d.GameObject) >= firstRing));
        foreach (var o in controller.GeneratedObjects)
        {
            Assert.Same(controller.Transform, o.Transform.Parent);
            var centre = spline.EvaluatePosition(T(o));
            var across = o.Transform.Position - centre;
            // Height is left out, because hooks and dispensers are lifted above the track. The
            // centre line lies in the middle, so half the width is the limit on either side.
            Assert.True(new Vector2(across.X, across.Z).Length() <= template.TrackWidth / 2, $"{o.Name} off the track by {across}");
        }
        Assert.All(pickups, p => Assert.InRange(p.GetComponent<CollectableBehaviour>()!.MaterialIndex, 0, EarringLooks.Count - 1));
        Assert.All(dispensers, d =>
        {
            Assert.Single(d.ColorKeys);
            Assert.Equal(GemDispenserTemplate.Name + "(Clone)", d.GameObject.Name);
            // The lift is measured from the track's height at the dispenser's own t, so the check
            // also holds where the track is not at height 0.
            Assert.Equal(spline.EvaluatePosition(T(d.GameObject)).Y + GemSpawnerGenerationData.Lift, d.Transform.Position.Y, 3);
        });
    }

    [Fact]
    public void Random_sized_pickups_are_either_full_or_seven_tenths_size()
    {
        using var rig = new PlacementRig(9);
        var level = LevelFactory.Build(Shipped("Canyon"));
        var controller = level.GetComponentInChildren<RandomGenerationController>()!;
        controller.GenerateObjects();
        // Objects without a pickup give a null scale, which OfType removes. Dividing by the common
        // earring scale leaves the drawn factor, and rounding lets Distinct merge equal sizes.
        var scales = controller.GeneratedObjects
            .Select(o => o.GetComponent<CollectableBehaviour>()?.CollectableEarring?.Transform.LocalScale.X)
            .OfType<float>()
            .Select(s => MathF.Round(s / CollectableTemplate.EarringScale, 3))
            .Distinct()
            .Order()
            .ToList();
        // Both sizes must occur, so a run that gave every pickup the same size fails too.
        Assert.Equal([0.7f, 1f], scales);
    }
}
