/*
 * Builds a RandomGenerationController that can be run without a level, for tests that need exact
 * track positions. The constructor opens the GameplayHost before anything else, and Controller
 * then makes a configured component under it. Tests call GenerateObjects themselves or let the
 * host's frames do it, and read the outcome through Of, T and Along. Disposing the rig disposes
 * the host.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Splines;
using Lustrava.Game.Gameplay.Generation;
using Lustrava.Game.Gameplay.Movement;
using Lustrava.Game.Gameplay.Pool;

namespace Lustrava.Game.Tests.Gameplay;

/// <summary>A placement controller on a straight track 1000 units long (one unit per step of t), with marker templates.</summary>
internal sealed class PlacementRig : IDisposable
{
    public const float TrackLength = 1000f;

    public PlacementRig(int seed = 1, Spline? spline = null)
    {
        Host = new GameplayHost();
        // The track runs from the origin along -z, so a step of 0.001 in t covers one unit.
        Spline = spline ?? new Spline([Vector3.Zero, new Vector3(0, 0, -TrackLength)]);
        Seed = seed;
    }

    public GameplayHost Host { get; }

    public Spline Spline { get; }

    public int Seed { get; }

    public static ObjectTemplate Marker(string name) => new(name, parent =>
    {
        var go = new GameObject(name, parent);
        // T reads CreatedT from this component, so a template without it cannot be used with T or
        // Of.
        go.AddComponent(new DisableFarObjectBehaviour { ForwardDisableRange = 2, BackDisableRange = 2 });
        return go;
    });

    public static List<float> Lanes(params float[] lanes) => [.. lanes];

    /// <summary>
    /// Each call makes a new controller with a new Random from the same seed, so draws do not carry
    /// over from an earlier controller.
    /// </summary>
    public RandomGenerationController Controller(
        RingGenerationData? rings = null,
        HookGenerationData? hooks = null,
        GemSpawnerGenerationData? gems = null,
        float ringGem = 0,
        float ringHook = 0,
        float hookGem = 0)
    {
        var c = new RandomGenerationController
        {
            RingGemDistance = ringGem,
            RingHookDistance = ringHook,
            HookGemDistance = hookGem,
            Spline = Spline,
            Random = new Random(Seed),
        };
        // A kind that is not passed in gets a maximum of 0 and places nothing, which leaves the
        // tested kind alone on the track.
        c.RingGenerationData = rings ?? new RingGenerationData { MaxAmount = 0 };
        c.HookGenerationData = hooks ?? new HookGenerationData { MaxAmount = 0 };
        c.GemGenerationData = gems ?? new GemSpawnerGenerationData { MaxAmount = 0 };
        return new GameObject("TrackContents").AddComponent(c);
    }

    /// <summary>Placed objects of one template, by track position.</summary>
    public static List<GameObject> Of(RandomGenerationController c, string name) =>
        [.. c.GeneratedObjects.Where(o => o.Name.StartsWith(name, StringComparison.Ordinal)).OrderBy(T)];

    public static float T(GameObject o) => o.GetComponent<DisableFarObjectBehaviour>()!.CreatedT;

    /// <summary>Distance along the (straight) track.</summary>
    public static float Along(GameObject o) => -o.Transform.Position.Z;

    public void Dispose()
    {
        Host.Dispose();
    }
}
