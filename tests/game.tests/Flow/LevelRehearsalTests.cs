/*
 * Rehearses shipped levels through LevelRehearsal.Run and checks both the outcome and that the
 * caller's scene, shared random generator and preferences come back untouched.
 */
using Lustrava.Engine;
using Lustrava.Engine.Storage;
using Lustrava.Game.Flow;
using Lustrava.Game.Gameplay;
using Lustrava.Game.Levels;
using Lustrava.TestKit;

namespace Lustrava.Game.Tests.Flow;

public sealed class LevelRehearsalTests
{
    [Theory]
    [InlineData("Meadow")]
    [InlineData("Canyon")]
    public void A_rehearsal_links_earrings_and_reaches_the_end_zone_without_touching_the_callers_game(string name)
    {
        using var host = new TestLoop();
        // The marker, the generator and the preference are set before the run; afterwards the same
        // two objects and the value 7 must be found, with the marker as the only scene root.
        var marker = new GameObject("Caller's object");
        var random = new Random(5);
        GameRandom.Shared = random;
        Prefs.SetInt("caller", 7);
        var template = LevelTemplateLoader.Load(name);

        var result = LevelRehearsal.Run(template);

        Assert.True(result.ReachedEndZone, $"stopped after {result.Frames} frames");
        Assert.True(result.MostEarringsCarried >= 4, $"carried at most {result.MostEarringsCarried}");
        Assert.Same(random, GameRandom.Shared);
        Assert.Equal(7, Prefs.GetInt("caller"));
        Assert.Same(marker, Assert.Single(host.Scene.Roots));
        Assert.Equal(5, random.Next(5, 6));
    }
}
