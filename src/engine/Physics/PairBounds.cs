using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Lustrava.Engine.Physics;

/// <summary>
/// A cheap test that two shapes cannot touch within one step, so Jitter need not run its exact
/// test on them. Each shape stays inside a sphere about its centre that grows by how far turning
/// can carry that centre; the spheres' centres move in straight lines with their bodies. That is
/// the motion Jitter's sweep for fast bodies assumes, so a pair kept apart here is one the sweep
/// (and the discrete test, at the step's start) would have found apart too: the simulation is the
/// same, only cheaper. Chain links next but one to each other are the bulk of such pairs.
/// </summary>
internal static class PairBounds
{
    // Well above Jitter's own distance tolerance and the rounding of positions far down the track.
    private const float Margin = 0.01f;

    public static bool Apart(ColliderShape a, RigidBody ba, ColliderShape b, RigidBody bb, float dt)
    {
        var ca = ba.Position + JVector.Transform(a.Center, ba.Orientation);
        var cb = bb.Position + JVector.Transform(b.Center, bb.Orientation);
        var reach = a.Reach + b.Reach + Margin
            + dt * (a.CenterDistance * ba.AngularVelocity.Length() + b.CenterDistance * bb.AngularVelocity.Length());
        var d = cb - ca;
        var v = bb.Velocity - ba.Velocity;
        var vv = JVector.Dot(v, v);
        if (vv > 0)
        {
            var t = Math.Clamp(-JVector.Dot(d, v) / vv, 0f, dt);
            d += t * v;
        }
        return JVector.Dot(d, d) > reach * reach;
    }
}
