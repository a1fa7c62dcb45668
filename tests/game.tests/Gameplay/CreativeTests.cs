/*
 * Checks the creative scenery: presets that switch buildings, sea, fog, sky and ground colours on
 * a built level, and the geometry of the building district. A level is parsed from a template,
 * built by LevelFactory and then dressed by CreativeScenery, which returns the controller the
 * tests inspect. The start preset is applied when the level starts, so tests of a preset's effects
 * step a frame before reading them. Tests of the meshes need no frame, because dressing already
 * creates them.
 */
using Lustrava.Engine;
using Lustrava.Engine.Input;
using Lustrava.Engine.Rendering;
using Lustrava.Game.Gameplay.Creative;
using Lustrava.Game.Levels;

namespace Lustrava.Game.Tests.Gameplay;

public class CreativeTests
{
    /// <summary>
    /// The second leg turns sideways, from x 0 to 10, so placement is tested against a bend and not
    /// just a straight line.
    /// </summary>
    private static readonly string Track = """
        { "track": { "width": 6, "points": [[0,0,0],[0,0,-40],[10,0,-90]] },
          "look": { "skyTop": "#000000", "skyHorizon": "#111111", "skyBottom": "#222222", "fog": "#333333",
                    "fogStart": 10, "fogEnd": 50, "ground": "#444444", "track": "#555555", "water": false },
          "endZone": "scale" }
        """;

    /// <summary>
    /// The start index is passed on unchecked; a bad one shows up only when a frame runs. The same
    /// template feeds both the level and the spline, so the scenery follows the track that was
    /// built.
    /// </summary>
    private static (CreativeController Controller, GameObject Level) DressedLevel(int start)
    {
        var template = LevelTemplateLoader.Parse("Test", "Level_Test.json", Track);
        var level = LevelFactory.Build(template);
        var controller = CreativeScenery.Dress(level.GameObject, template, new Engine.Splines.Spline(template.TrackPoints), start);
        return (controller, level.GameObject);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_preset_dresses_the_level_as_its_flags_say(int index)
    {
        using var host = new GameplayHost();
        var (controller, level) = DressedLevel(index);
        host.Frames(1);
        var preset = controller.PresetList[index];

        Assert.Equal(index, controller.PresetIndex);
        Assert.Equal(preset.HasBuildings, controller.Buildings!.ActiveSelf);
        Assert.Equal(preset.HasSea, controller.Sea!.ActiveSelf);
        // Sea and level ground exclude each other: exactly one of them is active under a preset.
        Assert.Equal(!preset.HasSea, level.Transform.Find("Ground")!.GameObject.ActiveSelf);
        Assert.Equal(preset.HasFog, RenderSettings.FogEnabled);
        // The colour is expected even from a preset with fog off, so applying a preset must not
        // skip it.
        Assert.Equal(preset.FogColor, RenderSettings.FogColor);
        Assert.Equal(preset.SkyboxMaterial, RenderSettings.Sky);
        // The haze takes its colour through the shader property, whether fog is on or not.
        Assert.Equal(preset.BuildingFogColor, controller.BuildingFogMaterial!.Color);
        if (preset.HasBuildings)
        {
            var blocks = controller.InsideBuildings!.GetComponentsInChildren<MeshRenderer>();
            Assert.NotEmpty(blocks);
            // Compared by reference: the blocks share the preset's material and do not get copies
            // of it.
            Assert.All(blocks, r => Assert.Same(preset.BuildingMaterial, r.Material));
            Assert.Equal(preset.BuildingsGroundColor, controller.BuildingsGround!.GetComponent<MeshRenderer>()!.Material.Color);
        }
        if (preset.HasSea) Assert.Same(preset.SeaMaterial, controller.Sea.GetComponent<MeshRenderer>()!.Material);
    }

    [Fact]
    public void The_switch_key_walks_the_presets_and_wraps_to_the_first()
    {
        using var host = new GameplayHost();
        var (controller, _) = DressedLevel(2);
        var seen = new List<int>();
        // Subscribed before the first frame, yet the expected list does not begin with 2: applying
        // the start preset raises no event.
        controller.PresetChanged += seen.Add;
        host.Frames(1);

        for (var i = 0; i < 3; i++)
        {
            Keyboard.Press(Key.F1);
            host.Frames(1);
            host.Frames(1); // a held key switches once
        }

        // Starting from 2 in a list of four, three presses give 3, then wrap to 0, then 1. Six
        // frames ran, so a repeat on the held frames would add entries.
        Assert.Equal([3, 0, 1], seen);
        Assert.Equal(controller.PresetList[1].SkyboxMaterial, RenderSettings.Sky);
    }

    [Fact]
    public void A_start_preset_beyond_the_list_is_an_error_when_the_level_starts()
    {
        using var host = new GameplayHost();
        using var log = new Engine.Logging.LogCapture();
        // The count is one past the last valid index, here 4. Dressing accepts it, and the error
        // reaches the log as an exception during the frame.
        var (controller, _) = DressedLevel(CreativePresets.All().Count);
        host.Frames(1);
        Assert.Contains(log.Entries, e => e.Severity == Engine.Logging.LogSeverity.Exception && e.Text.Contains("creative preset 4 does not exist", StringComparison.Ordinal));
        // Nothing was applied from a preset that is not there.
        Assert.True(controller.Buildings!.ActiveSelf && controller.Sea!.ActiveSelf);
    }

    [Fact]
    public void No_building_stands_on_the_track_or_past_its_end()
    {
        using var host = new GameplayHost();
        var (controller, _) = DressedLevel(1);
        var template = LevelTemplateLoader.Parse("Test", "Level_Test.json", Track);
        var spline = new Engine.Splines.Spline(template.TrackPoints);
        // Single also requires that all buildings share one renderer, so this one mesh holds every
        // corner to be checked.
        var blocks = controller.InsideBuildings!.GetComponentsInChildren<MeshRenderer>().Single().Mesh!;
        Assert.NotEmpty(blocks.Positions);
        var end = spline.EvaluatePosition(1f);
        var direction = spline.EvaluateTangent(1f);
        foreach (var p in blocks.Positions)
        {
            var nearest = spline.EvaluatePosition(spline.GetNearestT(p));
            // Height is left out: a corner high above the track counts as standing on it just the
            // same.
            var flat = new System.Numerics.Vector2(p.X - nearest.X, p.Z - nearest.Z).Length();
            // Half the width of 6 plus 2 units: a corner must be more than 5 from the track's
            // centre line.
            Assert.True(flat > template.TrackWidth / 2 + 2f, $"a building corner at {p} is {flat:F1} from the track");
            // The end zone lies beyond the spline, where the nearest-point check cannot measure
            // along it. The same clearance is therefore tested around points that carry on from
            // the end in its final direction.
            for (var d = 0f; d <= 40f; d += 2f)
            {
                var stage = end + direction * d;
                Assert.True(new System.Numerics.Vector2(p.X - stage.X, p.Z - stage.Z).Length() > template.TrackWidth / 2 + 2f,
                    $"a building corner at {p} stands on the end zone");
            }
        }
    }

    [Fact]
    public void Capture_mode_keeps_a_switched_preset_for_the_next_level()
    {
        using var host = new GameplayHost();
        // The mode outlives the levels it builds and carries the preset index between them: it
        // starts at 0, the key press makes it 1, and the second build begins there.
        var mode = new CreativeMode(0);
        var template = LevelTemplateLoader.Parse("Test", "Level_Test.json", Track);
        var first = mode.Build(template);
        host.Frames(1);
        Keyboard.Press(Key.F1);
        host.Frames(1);
        // The first level goes before the second is built, so its controller cannot be what hands
        // the index on.
        EngineObject.Destroy(first.GameObject);

        var second = mode.Build(template);
        host.Frames(1);
        Assert.Equal(1, second.GetComponentInChildren<CreativeController>()!.PresetIndex);
        // A negative index is refused by the constructor, before there is a level.
        Assert.Throws<ArgumentOutOfRangeException>(() => new CreativeMode(-1));
    }
}

/// <summary>The district's ground and chance, and the level ground under a preset without sea.</summary>
public sealed class CreativeDistrictTests
{
    /// <summary>
    /// Reads a real level from the build output, so the district is tested on actual track shapes.
    /// </summary>
    private static LevelTemplate Shipped(string name) =>
        LevelTemplateLoader.Parse(name, $"Level_{name}.json", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Levels", $"Level_{name}.json")));

    [Theory]
    [InlineData("Meadow")]
    [InlineData("Canyon")]
    [InlineData("Candy")]
    public void The_district_ground_faces_up_everywhere_and_lies_under_every_building(string name)
    {
        using var host = new GameplayHost();
        var template = Shipped(name);
        var level = LevelFactory.Build(template);
        var controller = CreativeScenery.Dress(level.GameObject, template, new Engine.Splines.Spline(template.TrackPoints), 0);
        var mesh = controller.BuildingsGround!.GetComponent<MeshRenderer>()!.Mesh!;
        var p = mesh.Positions;
        var i = mesh.Indices;
        for (var k = 0; k < i.Length; k += 3)
        {
            // The cross product of two edges points to the side the triangle faces. Corners
            // (0,0,0), (0,0,1), (1,0,0) give (0,1,0), which is up; swapping the last two gives
            // down. A triangle with no area gives 0 and fails as well.
            var n = System.Numerics.Vector3.Cross(p[i[k + 1]] - p[i[k]], p[i[k + 2]] - p[i[k]]);
            // A triangle seen from below is culled: the sea shows through it as a dark streak.
            Assert.True(n.Y > 0, $"triangle {k / 3} of the district's ground faces down");
        }
        var blocks = controller.InsideBuildings!.GetComponentInChildren<MeshRenderer>()!.Mesh!.Positions;
        // The ground's extent is taken as a box in X and Z; heights are not compared.
        float minX = p.Min(v => v.X), maxX = p.Max(v => v.X), minZ = p.Min(v => v.Z), maxZ = p.Max(v => v.Z);
        Assert.All(blocks, v => Assert.True(v.X >= minX && v.X <= maxX && v.Z >= minZ && v.Z <= maxZ, $"a building at {v} stands off the ground"));
    }

    [Fact]
    public void Dressing_a_level_draws_nothing_from_the_games_chance()
    {
        // Returns the number drawn after building a level, with or without scenery. Both runs
        // start from the same seed, so the results match only if dressing left the shared
        // generator where it was; one extra draw would shift the sequence.
        int NextDrawAfter(bool dress)
        {
            using var host = new GameplayHost();
            // Seeded after the host is made and before the level is built, so nothing the host
            // does to the generator affects the comparison.
            Lustrava.Game.Gameplay.GameRandom.Shared = new Random(7);
            var template = Shipped("Meadow");
            var level = LevelFactory.Build(template);
            if (dress) CreativeScenery.Dress(level.GameObject, template, new Engine.Splines.Spline(template.TrackPoints), 1);
            return Lustrava.Game.Gameplay.GameRandom.Shared.Next();
        }
        Assert.Equal(NextDrawAfter(dress: false), NextDrawAfter(dress: true));
    }

    [Fact]
    public void Under_a_preset_without_sea_the_level_ground_takes_the_districts_colour()
    {
        using var host = new GameplayHost();
        var template = Shipped("Meadow");
        var level = LevelFactory.Build(template);
        var controller = CreativeScenery.Dress(level.GameObject, template, new Engine.Splines.Spline(template.TrackPoints), 2);
        // The ground's colour comes with the preset, which is applied in this frame.
        host.Frames(1);
        var ground = level.GameObject.Transform.Find("Ground")!.GetComponent<MeshRenderer>()!;
        Assert.True(ground.GameObject.ActiveSelf);
        Assert.Equal(controller.PresetList[2].BuildingsGroundColor, ground.Material.Color);
        // Guards the check above: if the template's own ground had the same colour, that check
        // would pass without any recolouring.
        Assert.NotEqual(template.Look.Ground, ground.Material.Color);
    }
}
