/*
 * Assembles one level's generation set-up from its template. Build first readies the gem pool and
 * the floor, then makes a controller with the spacing rules, gives it one data object for each
 * kind, and attaches it to a new object under the level root. Nothing is placed here: the
 * controller does that when the game starts or when GenerateObjects is called.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Splines;
using Lustrava.Game.Gameplay.Pool;
using Lustrava.Game.Gameplay.Templates;
using Lustrava.Game.Levels;

namespace Lustrava.Game.Gameplay.Generation;

/// <summary>
/// Sets a level up for its generated track contents: the scene's gem pools, the placement controller with
/// the template's rules and object templates, and the solid floor the earring chains drag along.
/// </summary>
public static class TrackContents
{
    public static RandomGenerationController Build(Transform levelRoot, LevelTemplate template, Spline spline, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(levelRoot);
        ArgumentNullException.ThrowIfNull(template);
        GemTemplates.EnsurePool(levelRoot.GameObject.Scene);
        TrackFloor.Build(levelRoot, spline, template.TrackWidth);
        var rules = template.Spawning;
        var controller = new RandomGenerationController
        {
            RingGemDistance = rules.RingGemDistance,
            RingHookDistance = rules.RingHookDistance,
            HookGemDistance = rules.HookGemDistance,
            Spline = spline,
            Random = random ?? GameRandom.Shared,
        };
        // Assigned through the properties, whose setters make this controller the owner; the
        // spacing checks read their distances from that owner.
        controller.RingGenerationData = Rings(rules.Rings);
        controller.HookGenerationData = Apply(new HookGenerationData { DoubleSpawnData = Double(rules.Hooks) }, rules.Hooks, HookTemplate.Create());
        controller.GemGenerationData = Apply(new GemSpawnerGenerationData { DoubleSpawnData = Double(rules.GemSpawners) }, rules.GemSpawners, GemDispenserTemplate.Create());
        // Added last, so the component joins the scene with its rules complete.
        return new GameObject("TrackContents", levelRoot).AddComponent(controller);
    }

    private static RingGenerationData Rings(PlacementRule? rule)
    {
        var data = new RingGenerationData { IsRandomSizeEarringActive = rule?.IsRandomSizeEarringActive ?? true };
        // Rings keep the whole combo list in the rule's order, since they try each in turn.
        if (rule is not null) data.SpawnDatas.AddRange(rule.Combos.Select(ToData));
        return Apply(data, rule, CollectableTemplate.Create());
    }

    /// <summary>
    /// Copies the settings common to all kinds from the rule; the lane positions go into a new
    /// collection.
    /// </summary>
    private static T Apply<T>(T data, PlacementRule? rule, ObjectTemplate template) where T : BaseRandomGenerationData
    {
        if (rule is null)
        {
            // A kind without a rule places nothing.
            data.MaxAmount = 0;
            return data;
        }
        data.Template = template;
        data.MaxAmount = rule.MaxAmount;
        data.ChanceToGenerate = rule.ChanceToGenerate;
        data.MinDistanceBetweenSelf = rule.MinDistanceBetweenSelf;
        data.CreationRange = new Vector2(rule.CreationStart, rule.CreationEnd);
        data.AvailablePositions = [.. rule.AvailablePositions];
        return data;
    }

    /// <summary>
    /// Hooks and dispensers use only the first combo. Without one the default Chance of 0 never
    /// succeeds, because a roll from 0 up is never below 0, so they are placed singly.
    /// </summary>
    private static MultipleSpawnData Double(PlacementRule? rule) =>
        rule is { Combos.Count: > 0 } ? ToData(rule.Combos[0]) : new MultipleSpawnData();

    private static MultipleSpawnData ToData(ComboRule c) => new()
    {
        SpawnCount = c.SpawnCount,
        MaxSpawnCombo = c.MaxSpawnCombo,
        Chance = c.Chance,
        MinDistanceBetweenCombo = c.MinDistanceBetweenCombo,
    };
}
