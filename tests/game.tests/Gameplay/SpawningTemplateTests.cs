/*
 * Checks how the spawning section of a level's JSON is read: its values, its defaults and the
 * errors for bad input. Most tests join the fixed Head with a spawning fragment through Parse and
 * look at the resulting Spawning, or at the LevelTemplateException thrown in its place. The last
 * test instead loads the shipped level files, so a level that lacks one of the three kinds fails
 * here.
 */
using Lustrava.Game.Levels;

namespace Lustrava.Game.Tests.Gameplay;

public sealed class SpawningTemplateTests
{
    /// <summary>
    /// The outer object is deliberately left open: Parse adds a comma, the spawning text and the
    /// closing brace, and the test without spawning adds the brace alone. The track width of 6
    /// matters to the lane checks, because it puts the edges at -3 and 3.
    /// </summary>
    private const string Head = """
        { "track": { "width": 6, "points": [[0,0,0],[0,0,-40]] },
          "look": { "skyTop": "#000000", "skyHorizon": "#111111", "skyBottom": "#222222", "fog": "#333333",
                    "fogStart": 10, "fogEnd": 50, "ground": "#444444", "track": "#555555", "water": false },
          "endZone": "scale"
        """;

    /// <summary>
    /// Hooks leave out maxAmount and chanceToGenerate, and gemSpawners leave out spawnDatas and
    /// isRandomSizeEarringActive, so that the defaults can be seen next to values that were read.
    /// Filling in those fields would take away what the test checks.
    /// </summary>
    private const string Rules = """
        "spawning": {
          "ringGemDistance": 3, "ringHookDistance": 5, "hookGemDistance": 8,
          "rings": { "maxAmount": 30, "chanceToGenerate": 12.5, "minDistanceBetweenSelf": 4, "creationRange": [0.05, 0.9],
                     "availablePositions": [-1.8, 0, 1.8], "isRandomSizeEarringActive": false,
                     "spawnDatas": [ { "spawnCount": 2, "maxSpawnCombo": 3, "chance": 25, "minDistanceBetweenCombo": 1.5 } ] },
          "hooks": { "minDistanceBetweenSelf": 12, "creationRange": [0.2, 0.9], "availablePositions": [-1.8, 1.8],
                     "doubleSpawnData": { "maxSpawnCombo": 2, "chance": 10, "minDistanceBetweenCombo": 4 } },
          "gemSpawners": { "maxAmount": 5, "chanceToGenerate": 4, "minDistanceBetweenSelf": 15, "creationRange": [0.1, 0.85], "availablePositions": [0] }
        }
        """;

    private static LevelTemplate Parse(string spawning) => LevelTemplateLoader.Parse("T", "Levels/Level_T.json", Head + ", " + spawning + "}");

    [Fact]
    public void Placement_rules_are_read_with_their_defaults()
    {
        var s = Parse(Rules).Spawning;
        Assert.Equal((3f, 5f, 8f), (s.RingGemDistance, s.RingHookDistance, s.HookGemDistance));
        var rings = s.Rings!;
        // The rule's own lists are passed back in, so this comparison covers the plain values; the
        // contents of the lists are compared in the next two checks.
        Assert.Equal(new PlacementRule(30, 12.5f, 4, 0.05f, 0.9f, rings.AvailablePositions, rings.Combos, false), rings);
        Assert.Equal([-1.8f, 0f, 1.8f], rings.AvailablePositions);
        Assert.Equal([new ComboRule(2, 3, 25, 1.5f)], rings.Combos);
        var hooks = s.Hooks!;
        // Neither value is in the JSON, so the default is 50 placements at a chance of 50.
        Assert.Equal((50, 50f), (hooks.MaxAmount, hooks.ChanceToGenerate));
        // A doubleSpawnData object ends up as a single combo rule. Its first number is 1, which
        // can't come from the JSON, since spawnCount is refused in that object.
        Assert.Equal([new ComboRule(1, 2, 10, 4f)], hooks.Combos);
        Assert.Empty(s.GemSpawners!.Combos);
        Assert.True(s.GemSpawners.IsRandomSizeEarringActive);
    }

    /// <summary>
    /// A missing section is allowed and yields the shared Spawning.None instance, so callers get an
    /// object and not null. Assert.Same checks the reference, not just equal content.
    /// </summary>
    [Fact]
    public void A_template_without_spawning_places_nothing()
    {
        var t = LevelTemplateLoader.Parse("T", "Levels/Level_T.json", Head + "}");
        Assert.Same(Spawning.None, t.Spawning);
    }

    /// <summary>
    /// Each row gives a spawning fragment, the path of the field to be blamed and a piece of the
    /// message. Paths join names with dots and give array positions in brackets: lanes [0, 3.5] on
    /// a track 6 wide fail at availablePositions[1], because 3.5 lies beyond the edge at 3. Some
    /// limits depend on other fields: with two lanes, a spawnCount of 3 is refused as not between 1
    /// and 2. Unknown names are errors too, so a misspelt field can't pass unnoticed.
    /// </summary>
    [Theory]
    [InlineData("\"spawning\": []", "spawning", "must be an object")]
    [InlineData("\"spawning\": { \"ringHookDistance\": 1, \"hookGemDistance\": 1 }", "spawning.ringGemDistance", "is missing")]
    [InlineData("\"spawning\": { \"ringGemDistance\": -1, \"ringHookDistance\": 1, \"hookGemDistance\": 1 }", "spawning.ringGemDistance", "between 0 and 1000")]
    [InlineData("\"spawning\": { \"ringGemDistance\": 1, \"ringHookDistance\": 1, \"hookGemDistance\": 1, \"ring\": {} }", "spawning.ring", "not a known field")]
    [InlineData(Base + "\"rings\": { \"creationRange\": [0, 1], \"availablePositions\": [0] } }", "spawning.rings.minDistanceBetweenSelf", "is missing")]
    [InlineData(Base + "\"rings\": { \"minDistanceBetweenSelf\": 1, \"creationRange\": [0.8, 0.2], \"availablePositions\": [0] } }", "spawning.rings.creationRange", "start <= end")]
    [InlineData(Base + "\"rings\": { \"minDistanceBetweenSelf\": 1, \"creationRange\": [0, 1.5], \"availablePositions\": [0] } }", "spawning.rings.creationRange", "<= 1")]
    [InlineData(Base + "\"rings\": { \"minDistanceBetweenSelf\": 1, \"creationRange\": 0.5, \"availablePositions\": [0] } }", "spawning.rings.creationRange", "[start, end]")]
    [InlineData(Base + "\"rings\": { \"minDistanceBetweenSelf\": 1, \"creationRange\": [0, 1], \"availablePositions\": [] } }", "spawning.rings.availablePositions", "1 to 8 lanes")]
    [InlineData(Base + "\"rings\": { \"minDistanceBetweenSelf\": 1, \"creationRange\": [0, 1], \"availablePositions\": [0, 3.5] } }", "spawning.rings.availablePositions[1]", "on the track")]
    [InlineData(Base + "\"rings\": { \"minDistanceBetweenSelf\": 1, \"creationRange\": [0, 1], \"availablePositions\": [0, \"x\"] } }", "spawning.rings.availablePositions[1]", "a number")]
    [InlineData(Base + "\"rings\": { \"maxAmount\": 2.5, \"minDistanceBetweenSelf\": 1, \"creationRange\": [0, 1], \"availablePositions\": [0] } }", "spawning.rings.maxAmount", "whole number")]
    [InlineData(Base + "\"rings\": { \"chanceToGenerate\": 101, \"minDistanceBetweenSelf\": 1, \"creationRange\": [0, 1], \"availablePositions\": [0] } }", "spawning.rings.chanceToGenerate", "between 0 and 100")]
    [InlineData(Base + "\"rings\": { \"isRandomSizeEarringActive\": 1, \"minDistanceBetweenSelf\": 1, \"creationRange\": [0, 1], \"availablePositions\": [0] } }", "spawning.rings.isRandomSizeEarringActive", "true or false")]
    [InlineData(Base + "\"rings\": { \"minDistanceBetweenSelf\": 1, \"creationRange\": [0, 1], \"availablePositions\": [0, 1], \"spawnDatas\": [ { \"spawnCount\": 3, \"maxSpawnCombo\": 1, \"chance\": 5 } ] } }", "spawning.rings.spawnDatas[0].spawnCount", "between 1 and 2")]
    [InlineData(Base + "\"rings\": { \"minDistanceBetweenSelf\": 1, \"creationRange\": [0, 1], \"availablePositions\": [0], \"spawnDatas\": [ { \"spawnCount\": 1, \"chance\": 5 } ] } }", "spawning.rings.spawnDatas[0].maxSpawnCombo", "is missing")]
    [InlineData(Base + "\"rings\": { \"minDistanceBetweenSelf\": 1, \"creationRange\": [0, 1], \"availablePositions\": [0], \"spawnDatas\": {} } }", "spawning.rings.spawnDatas", "an array")]
    [InlineData(Base + "\"hooks\": { \"minDistanceBetweenSelf\": 1, \"creationRange\": [0, 1], \"availablePositions\": [0], \"doubleSpawnData\": { \"maxSpawnCombo\": 1, \"chance\": 150 } } }", "spawning.hooks.doubleSpawnData.chance", "between 0 and 100")]
    [InlineData(Base + "\"hooks\": { \"minDistanceBetweenSelf\": 1, \"creationRange\": [0, 1], \"availablePositions\": [0], \"doubleSpawnData\": { \"spawnCount\": 2, \"maxSpawnCombo\": 1, \"chance\": 5 } } }", "spawning.hooks.doubleSpawnData.spawnCount", "not a known field")]
    [InlineData(Base + "\"gemSpawners\": { \"minDistanceBetweenSelf\": 1, \"creationRange\": [0, 1], \"availablePositions\": [0], \"spawnDatas\": [] } }", "spawning.gemSpawners.spawnDatas", "not a known field")]
    public void A_bad_rule_is_reported_with_its_file_and_field(string spawning, string field, string problem)
    {
        // Field and file must match exactly, as they lead a level author to the mistake. Of the
        // message only a fragment is compared, which leaves its wording free to change around it.
        var ex = Assert.Throws<LevelTemplateException>(() => Parse(spawning));
        Assert.Equal(field, ex.Field);
        Assert.Equal("Levels/Level_T.json", ex.File);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Opens the spawning object with valid distances and ends after a comma, so a row adds one
    /// kind and closes the object itself. It has to be a const, because attribute arguments must be
    /// compile-time constants.
    /// </summary>
    private const string Base = "\"spawning\": { \"ringGemDistance\": 1, \"ringHookDistance\": 1, \"hookGemDistance\": 1, ";

    /// <summary>
    /// The three kinds are nullable, and a level without one of them still parses, so only this
    /// test notices an omission in a shipped level. The files are read from the assets folder
    /// beside the test binaries, and a newly shipped level needs its own row here.
    /// </summary>
    [Theory]
    [InlineData("Meadow")]
    [InlineData("Harbor")]
    [InlineData("Canyon")]
    [InlineData("Lagoon")]
    public async Task Every_shipped_level_has_placement_rules_for_all_three_kinds(string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "Levels", "Level_" + name + ".json");
        var t = LevelTemplateLoader.Parse(name, path, await File.ReadAllTextAsync(path));
        Assert.NotNull(t.Spawning.Rings);
        Assert.NotNull(t.Spawning.Hooks);
        Assert.NotNull(t.Spawning.GemSpawners);
    }
}
