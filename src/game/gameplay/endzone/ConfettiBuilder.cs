/*
 * Creates three confetti cannons and a ConfettiBehaviour that fires them in three batches. Build
 * places them under one new root, has Cannon make each with the same settings, then widens the
 * spread and lowers the speed of the overhead one. The cannons do not play on awake; they wait for
 * ConfettiBehaviour.Launch.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Effects;

namespace Lustrava.Game.Gameplay.EndZone;

/// <summary>Confetti for an end zone: two cannons at the sides shoot inwards and up, a burst overhead follows, then the sides again.</summary>
public static class ConfettiBuilder
{
    private static readonly Color[] Colors =
    [
        Color.FromHex("#FF5C8A"), Color.FromHex("#FFC933"), Color.FromHex("#4DD6F0"),
        Color.FromHex("#9B6BFF"), Color.FromHex("#FFFFFF"), Color.FromHex("#5CE08A"),
    ];

    /// <summary>Builds the cannons under <paramref name="parent"/>; positions are in its local frame.</summary>
    public static ConfettiBehaviour Build(Transform parent, Vector3 left, Vector3 right, Vector3 overhead)
    {
        var root = new GameObject("Confetti", parent);
        // The left cannon leans towards +x and the right one towards -x, so both shoot in over the
        // stage.
        var l = Cannon(root.Transform, "ConfettiLeft", left, new Vector3(0.45f, 1f, 0.15f), 1);
        var r = Cannon(root.Transform, "ConfettiRight", right, new Vector3(-0.45f, 1f, 0.15f), 2);
        var top = Cannon(root.Transform, "ConfettiTop", overhead, new Vector3(0, 1f, 0), 3);
        top.SpreadAngle = 80f;
        top.StartSpeedMin = 4f;
        top.StartSpeedMax = 9f;
        // Delays add up: sides at 0 s, overhead at 0.35 s, sides again at 0.35 + 0.45 = 0.8 s, and
        // LaunchEnd at 0.8 + 1.2 = 2 s.
        return root.AddComponent(new ConfettiBehaviour
        {
            Batches =
            [
                new ConfettiBatch([l, r], 0f),
                new ConfettiBatch([top], 0.35f),
                new ConfettiBatch([l, r], 0.45f),
            ],
            DelayAfterSequence = 1.2f,
        });
    }

    private static ParticleSystem Cannon(Transform parent, string name, Vector3 at, Vector3 direction, int seed)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        // One shot gives about 70 + 80 × 0.25 = 90 particles, well under the cap of 260.
        var ps = go.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            Looping = false,
            Duration = 0.25f,
            BurstCount = 70,
            EmissionRate = 80f,
            MaxParticles = 260,
            StartLifetimeMin = 2.2f,
            StartLifetimeMax = 3.4f,
            StartSpeedMin = 9f,
            StartSpeedMax = 15f,
            StartSizeMin = 0.14f,
            StartSizeMax = 0.26f,
            AngularSpeedMin = 4f,
            AngularSpeedMax = 12f,
            Direction = direction,
            SpreadAngle = 24f,
            EmitRadius = 0.25f,
            GravityModifier = 0.32f,
            Drag = 1.1f,
            EndSizeFactor = 0.8f,
            FadeOutShare = 0.25f,
            Seed = seed,
        });
        ps.StartColors.AddRange(Colors);
        return ps;
    }
}
