/*
 * Describes how to build a gem dispenser from engine primitives and wraps that recipe in an
 * ObjectTemplate. Create only captures the colour choice; Build runs when the template calls it
 * with a parent, and makes a new tree of hopper, funnel, start point and one hidden gem display
 * per colour. The spawner component is handed the displays and the start point, so both are made
 * before it is added.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Rendering;
using Lustrava.Game.Gameplay.Gems;
using Lustrava.Game.Gameplay.Movement;
using Lustrava.Game.Gameplay.Pool;

namespace Lustrava.Game.Gameplay.Templates;

/// <summary>
/// A gem dispenser: a floating hopper ring with a funnel, a large spinning gem of the colour it
/// serves above it, and the point under the funnel where its gems start to fall.
/// </summary>
public static class GemDispenserTemplate
{
    public const string Name = "GemDispenser";

    /// <summary>Height of the fall start above the dispenser's origin.</summary>
    public const float StartHeight = 0.45f;

    /// <summary>
    /// Null enables all of GemColors.Names, while an empty collection enables none. A name outside
    /// GemColors.Names has no effect, since Build only asks about the colours listed there.
    /// </summary>
    public static ObjectTemplate Create(IReadOnlyCollection<string>? enabledColors = null) =>
        new(Name, parent => Build(parent, enabledColors ?? GemColors.Names));

    private static GameObject Build(Transform? parent, IReadOnlyCollection<string> enabled)
    {
        var root = new GameObject(Name, parent);
        var metal = new Material(Color.FromHex("#C9CED8")) { Glossiness = 0.85f };
        var ring = new GameObject("Hopper", root.Transform);
        ring.Transform.LocalPosition = new Vector3(0, StartHeight + 0.25f, 0);
        // The torus stands upright when unrotated, as in the hook's ring, so a quarter turn lays
        // it flat.
        ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        ring.Transform.LocalScale = new Vector3(1.1f);
        ring.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Torus, TorusThickness = 0.18f, Material = metal });
        var funnel = new GameObject("Funnel", root.Transform);
        funnel.Transform.LocalPosition = new Vector3(0, StartHeight + 0.1f, 0);
        funnel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        funnel.Transform.LocalScale = new Vector3(0.9f, 0.35f, 0.9f);
        funnel.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cone, Material = new Material(Color.FromHex("#8A93A6")) { Glossiness = 0.6f } });

        var start = new GameObject("StartPoint", root.Transform);
        start.Transform.LocalPosition = new Vector3(0, StartHeight, 0);

        var colors = new List<ToggleableColor>();
        // The displays share one spot, 1.4 above the origin (0.45 + 0.95), so each starts hidden.
        // Disabled colours get an entry too, flagged false.
        foreach (var color in GemColors.Names)
        {
            var display = new GameObject("Display_" + color, root.Transform);
            display.Transform.LocalPosition = new Vector3(0, StartHeight + 0.95f, 0);
            GemTemplates.BuildModel(display.Transform, GemColors.Material(color), 0.5f);
            display.SetActive(false);
            colors.Add(new ToggleableColor(color, enabled.Contains(color), display));
        }
        root.AddComponent(new DisableFarObjectBehaviour());
        root.AddComponent(new GemCollectibleSpawner
        {
            EnabledColors = colors,
            StartPoint = start.Transform,
            RandomPositionRange = 0.25f,
        });
        return root;
    }
}
