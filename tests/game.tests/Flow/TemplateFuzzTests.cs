/*
 * Feeds the level template parser altered copies of the shipped level files and generated text.
 * Both tests pass Load to Fuzz.Check as the judge of a single input. Load accepts a
 * LevelTemplateException that names the file, lets other exceptions escape, and measures a parsed
 * template against the loader's limits.
 */
using System.Numerics;
using Lustrava.Game.Levels;
using Lustrava.TestKit;

namespace Lustrava.Game.Tests.Flow;

/// <summary>The template loader on mutated and random text: a template within the bounds, or a template error.</summary>
public sealed class TemplateFuzzTests
{
    private static void Load(string text)
    {
        LevelTemplate template;
        try
        {
            template = LevelTemplateLoader.Parse("X", "Levels/Level_X.json", text);
        }
        catch (LevelTemplateException ex)
        {
            Assert.StartsWith("Levels/Level_X.json: ", ex.Message, StringComparison.Ordinal);
            return;
        }
        var points = template.TrackPoints;
        Assert.InRange(points.Count, 2, LevelTemplateLoader.MaxPoints);
        // Comparisons with NaN are false, so a NaN coordinate fails here just as one that is too
        // large does.
        Assert.All(points, p => Assert.True(Vector3.Abs(p).X <= LevelTemplateLoader.MaxCoordinate
            && Vector3.Abs(p).Y <= LevelTemplateLoader.MaxCoordinate && Vector3.Abs(p).Z <= LevelTemplateLoader.MaxCoordinate));
        // The track length is summed over straight lines between neighbouring points, so 2 points
        // give one distance.
        var length = 0f;
        for (var i = 1; i < points.Count; i++) length += Vector3.Distance(points[i], points[i - 1]);
        Assert.True(length <= LevelTemplateLoader.MaxTrackLength);
    }

    public static TheoryData<string> Shipped => new(Lustrava.Game.GameScene.LevelList);

    [Theory]
    [MemberData(nameof(Shipped))]
    public void A_mutated_shipped_template_loads_within_the_bounds_or_is_a_template_error(string name)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Levels", "Level_" + name + ".json"));
        Fuzz.Check(Fuzz.Mutations(text), Load, cases: 600);
    }

    [Fact]
    public void Random_text_as_a_template_is_a_template_error() => Fuzz.Check(Fuzz.Text, Load);
}
