/*
 * Packs an earring pickup into a reusable template. Create fetches both material arrays once and
 * captures them in the template's build function, so each Instantiate runs Build with the same
 * Material objects. Build assembles the tree under one root, gets the earring itself from
 * EarringTemplate and hands the parts to CollectableBehaviour last. The head looks for that
 * behaviour from the touched collider upwards, so the trigger must stay on the behaviour's object
 * or below it.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Effects;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Rendering;
using Lustrava.Game.Gameplay.Earrings;
using Lustrava.Game.Gameplay.Movement;
using Lustrava.Game.Gameplay.Pool;

namespace Lustrava.Game.Gameplay.Templates;

/// <summary>An earring pickup: the earring hovers over a glowing disc among a few sparkles.</summary>
public static class CollectableTemplate
{
    public const string Name = "EarringPickup";

    /// <summary>Height of the hovering earring's clasp above the track.</summary>
    public const float EarringHeight = 1.4f;

    /// <summary>Earrings on the track are shown this big, and keep that size on the chain.</summary>
    public const float EarringScale = 1.8f;

    public static ObjectTemplate Create()
    {
        var earringMaterials = EarringLooks.EarringMaterials();
        var effectMaterials = EarringLooks.EffectMaterials();
        return new ObjectTemplate(Name, parent => Build(parent, earringMaterials, effectMaterials));
    }

    private static GameObject Build(Transform? parent, Material[] earringMaterials, Material[] effectMaterials)
    {
        var root = new GameObject(Name, parent);
        // Centred at half its height, the trigger reaches from the track at 0 up to 2.6.
        var trigger = root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.1f, 2.6f, 1.1f), Center = new Vector3(0, 1.3f, 0) });

        var glow = new GameObject("Glow", root.Transform);
        glow.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        glow.Transform.LocalScale = new Vector3(1.0f, 0.02f, 1.0f);
        // Entry 0 of both arrays is the same look, because both are filled from one table in the
        // same order; glow and earring start out matched.
        var glowRenderer = glow.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cylinder, Material = effectMaterials[0], CastsShadow = false });

        var sparkleObject = new GameObject("Sparkles", root.Transform);
        sparkleObject.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        // At 5 a second and at most 1.4 s of life, about 7 sparkles live at once, below the cap of
        // 12.
        var sparkles = new ParticleSystem
        {
            MaxParticles = 12,
            EmissionRate = 5f,
            StartLifetimeMin = 0.8f,
            StartLifetimeMax = 1.4f,
            StartSpeedMin = 0.6f,
            StartSpeedMax = 1.2f,
            StartSizeMin = 0.05f,
            StartSizeMax = 0.1f,
            SpreadAngle = 35f,
            EmitRadius = 0.4f,
            EndSizeFactor = 0.2f,
        };
        sparkles.StartColors.Add(Color.White);
        sparkles.StartColors.Add(Color.FromHex("#FFF1B0"));
        sparkleObject.AddComponent(sparkles);

        var earring = EarringTemplate.Build(root.Transform, earringMaterials[0]);
        earring.Transform.LocalPosition = new Vector3(0, EarringHeight, 0);
        earring.Transform.LocalScale = new Vector3(EarringScale);

        // CreatedT stays 0 until Init receives the pickup's track position; left at 0, the pickup
        // hides once the player passes 0.05.
        root.AddComponent(new DisableFarObjectBehaviour());
        root.AddComponent(new CollectableBehaviour
        {
            ParticleSystems = [sparkles],
            EarringMaterials = earringMaterials,
            EffectMaterials = effectMaterials,
            CollectableEarring = earring,
            CollectableCollider = trigger,
            EffectObject = glowRenderer,
        });
        return root;
    }
}
