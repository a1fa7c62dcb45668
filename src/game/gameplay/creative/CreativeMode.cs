using Lustrava.Engine.Splines;
using Lustrava.Game.Flow;
using Lustrava.Game.Levels;

namespace Lustrava.Game.Gameplay.Creative;

/// <summary>
/// Capture mode across levels: every level is dressed from the preset in use, and a preset switched
/// to during one level stays on for the next, so a recording keeps its look.
/// </summary>
public sealed class CreativeMode(int startPresetIndex)
{
    public int PresetIndex { get; private set; } = startPresetIndex >= 0 && startPresetIndex < CreativePresets.All().Count
        ? startPresetIndex
        : throw new ArgumentOutOfRangeException(nameof(startPresetIndex), startPresetIndex, $"creative presets go from 0 to {CreativePresets.All().Count - 1}");

    public static int PresetCount => CreativePresets.All().Count;

    public LevelBehaviour Build(LevelTemplate template)
    {
        var level = LevelFactory.Build(template);
        var controller = CreativeScenery.Dress(level.GameObject, template, new Spline(template.TrackPoints), PresetIndex);
        controller.PresetChanged += index => PresetIndex = index;
        return level;
    }
}
