using System.Reflection;
using Jitter2;

namespace Lustrava.Engine.Physics;

/// <summary>
/// Tells whether a Jitter world is in its sweeps for fast bodies (continuous collision) rather than
/// its discrete contact pass; both ask the same pair filter. Jitter keeps this state internal, so it
/// is read through its property. Without it (another Jitter) the world reads as never sweeping and
/// the filter keeps only the shortcuts that hold in both passes.
/// </summary>
internal static class SweepPhase
{
    private static readonly Func<World, bool>? Probe = MakeProbe();

    public static bool Available => Probe is not null;

    public static bool IsSweeping(World world) => Probe is { } probe && probe(world);

    private static Func<World, bool>? MakeProbe()
    {
        var getter = typeof(World).GetProperty("IsDiscoveringCcdContacts", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.GetMethod;
        return getter is not null && getter.ReturnType == typeof(bool) && getter.GetParameters().Length == 0
            ? getter.CreateDelegate<Func<World, bool>>()
            : null;
    }
}
