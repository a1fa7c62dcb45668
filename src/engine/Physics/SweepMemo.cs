using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Lustrava.Engine.Physics;

/// <summary>
/// Jitter sweeps every fast body against each neighbour in up to four passes a step, and a pair of
/// two fast bodies twice a pass (once from each side). Bodies keep their poses through the passes
/// and only those given an impulse change speed, so most sweeps repeat one already done. This runs
/// the same sweep, on the same inputs and in the same order of the two shapes, once, and remembers
/// every pair it found no impact for (a miss, an overlap at the start, no result) together with the
/// velocities it used; the pair filter then turns such a pair away while they hold, and only pairs
/// that do hit reach Jitter's own sweep. Jitter ignores all other outcomes, so the step is the same.
/// </summary>
internal sealed class SweepMemo
{
    private readonly Dictionary<(ulong, ulong), Velocities> _noHits = [];
    private long _step = -1;

    private readonly record struct Velocities(JVector LinearA, JVector AngularA, JVector LinearB, JVector AngularB);

    /// <summary>True when Jitter's sweep of the pair in this step cannot register an impact.</summary>
    public bool CannotHit(World world, RigidBodyShape a, RigidBodyShape b, float dt, long step)
    {
        if (step != _step)
        {
            _noHits.Clear();
            _step = step;
        }
        if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic) return true;
        var key = (a.ShapeId, b.ShapeId);
        var now = new Velocities(da.Velocity, da.AngularVelocity, db.Velocity, db.AngularVelocity);
        if (_noHits.TryGetValue(key, out var seen) && seen == now) return true;

        // As Jitter does it, step for step, so the outcome is the one it would reach.
        var extentA = Extent(a);
        var extentB = Extent(b);
        var speed = (db.Velocity - da.Velocity).Length() + extentA * da.AngularVelocity.Length() + extentB * db.AngularVelocity.Length();
        var hit = false;
        if (!(speed < world.CcdVelocityThreshold))
        {
            var status = NarrowPhase.Sweep(a, b, da.Orientation, db.Orientation, da.Position, db.Position,
                da.Velocity, db.Velocity, da.AngularVelocity, db.AngularVelocity, extentA, extentB, dt,
                out _, out _, out _, out var toi);
            hit = status == NarrowPhase.SweepStatus.Hit && toi != 0;
        }
        if (hit)
        {
            _noHits.Remove(key);
            return false;
        }
        _noHits[key] = now;
        return true;
    }

    private static float Extent(RigidBodyShape shape)
    {
        ref var data = ref shape.RigidBody.Data;
        shape.CalculateBoundingBox(data.Orientation, data.Position, out var box);
        return JVector.Max(JVector.Abs(box.Min - data.Position), JVector.Abs(box.Max - data.Position)).Length();
    }
}
