using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Lustrava.Engine.Logging;

namespace Lustrava.Engine.Physics;

/// <summary>
/// Our own record of which collider pairs touch, compared step to step. Triggers are found by
/// querying the broad phase around every trigger and testing the shapes of pairs that moved; pairs of
/// colliders that both stayed still (asleep, or static and untouched) keep their state, so a body
/// asleep inside a trigger is still inside. Solid touches come from the world's contact list
/// (sleeping contacts included). A pair whose collider left the world ends with an exit to the other.
/// </summary>
internal sealed class ContactTracker(PhysicsWorld world)
{
    private readonly Dictionary<(int, int), Pair> _pairs = [];
    private readonly List<(int, int)> _gone = [];
    private List<Event> _events = [];
    private List<Event> _sending = [];
    private readonly List<IDynamicTreeProxy> _hits = [];
    private readonly List<Component> _receivers = [];
    private readonly Collision _collision = new();

    // A struct kept in the dictionary: chains touch and part many times a second, and a pair of its own each time would be garbage.
    private struct Pair(Collider a, Collider b, bool trigger)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly bool Trigger = trigger;
        public long Seen;
    }

    private readonly record struct Event(Collider A, Collider B, bool Trigger, bool Enter, Vector3 Point, Vector3 Normal);

    public int PairCount => _pairs.Count;

    public void Update(long step)
    {
        FindTriggerOverlaps(step);
        FindTouches(step);
        _gone.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (pair.Seen == step) continue;
            if (pair.Trigger && Alive(pair.A) && Alive(pair.B) && !Moved(pair.A, step) && !Moved(pair.B, step))
            {
                // Through a reference: setting a value this way leaves the walk over the dictionary valid.
                CollectionsMarshal.GetValueRefOrNullRef(_pairs, key).Seen = step;
                continue;
            }
            _gone.Add(key);
            _events.Add(new Event(pair.A, pair.B, pair.Trigger, false, default, default));
        }
        foreach (var key in _gone) _pairs.Remove(key);
    }

    private static bool Alive(Collider c) => c.Binding?.Shape is not null && c.IsActiveAndEnabled;

    /// <summary>A collider whose overlaps may have changed in this step.</summary>
    private static bool Moved(Collider c, long step)
    {
        if (c.Binding is not { } binding) return false;
        if (binding.MovedStep == step) return true;
        var b = binding.Body;
        return b is not null && b.MotionType != MotionType.Static && b.IsActive;
    }

    /// <summary>
    /// Every pair with a trigger whose shapes overlap, where one of the two moved. The broad phase
    /// is asked around each trigger, not around each moving collider: a level has a few dozen
    /// triggers against hundreds of swinging links. A pair is tested as the collider registered
    /// first of those that moved sees it, so its callbacks go out in the same order either way.
    /// </summary>
    private void FindTriggerOverlaps(long step)
    {
        var tree = world.Jitter.DynamicTree;
        var colliders = world.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var t = colliders[i];
            if (!t.IsTrigger || t.Binding is not { Shape: { } shape, Body: { } body } || !t.IsActiveAndEnabled) continue;
            var tMoved = Moved(t, step);
            shape.CalculateBoundingBox(body.Orientation, body.Position, out var box);
            _hits.Clear();
            tree.Query(_hits, box);
            foreach (var proxy in _hits)
            {
                if (proxy is not ColliderShape other || ReferenceEquals(other, shape)) continue;
                var d = other.Owner;
                var ob = other.RigidBody;
                if (ob is null || ReferenceEquals(ob, body) || !d.IsActiveAndEnabled || world.Unlinked(body, ob)) continue;
                var dMoved = Moved(d, step);
                if (!tMoved && !dMoved) continue;
                var tFirst = tMoved && (!dMoved || t.Binding.Order < d.Binding!.Order);
                var key = Key(t, d);
                if (_pairs.TryGetValue(key, out var known) && known.Seen == step) continue;
                if (tFirst) TestOverlap(key, t, shape, body, d, other, ob, step);
                else TestOverlap(key, d, other, ob, t, shape, body, step);
            }
        }
    }

    private void TestOverlap((int, int) key, Collider c, ColliderShape shape, RigidBody body, Collider d, ColliderShape other, RigidBody ob, long step)
    {
        var pos = body.Position;
        var ori = body.Orientation;
        shape.CalculateBoundingBox(ori, pos, out var box);
        var opos = ob.Position;
        var oori = ob.Orientation;
        other.CalculateBoundingBox(oori, opos, out var otherBox);
        if (JBoundingBox.Disjoint(box, otherBox)) return;
        if (!NarrowPhase.Overlap(shape, other, ori, oori, pos, opos)) return;
        Mark(key, c, d, true, step, default, default);
    }

    private void FindTouches(long step)
    {
        var raw = world.Jitter.RawData;
        Scan(raw.ActiveContacts, step);
        Scan(raw.InactiveContacts, step);
    }

    private void Scan(Span<ContactData> contacts, long step)
    {
        foreach (ref var cd in contacts)
        {
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            var a = world.ColliderOfShape(cd.Key.Key1);
            var b = world.ColliderOfShape(cd.Key.Key2);
            if (a is null || b is null || !a.IsActiveAndEnabled || !b.IsActiveAndEnabled) continue;
            var key = Key(a, b);
            if (_pairs.TryGetValue(key, out var known) && known.Seen == step) continue;
            var point = Vector3.Zero;
            var normal = Vector3.Zero;
            if (a.Binding?.Body is { } ba)
            {
                var c0 = cd.Contact0;
                point = (ba.Position + c0.RelativePosition1).ToV();
                normal = c0.Normal.ToV();
            }
            // Normal points from the first shape to the second; store it as seen from a.
            Mark(key, a, b, false, step, point, -normal);
        }
    }

    private void Mark((int, int) key, Collider a, Collider b, bool trigger, long step, Vector3 point, Vector3 normalTowardsA)
    {
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out var known);
        if (known)
        {
            pair.Seen = step;
            return;
        }
        pair = new Pair(a, b, trigger) { Seen = step };
        _events.Add(new Event(a, b, trigger, true, point, normalTowardsA));
    }

    private static (int, int) Key(Collider a, Collider b) => a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);

    /// <summary>Sends the step's enters, then its exits, to both sides; handlers may change the scene freely.</summary>
    public void Dispatch()
    {
        if (_events.Count == 0) return;
        (_events, _sending) = (_sending, _events);
        // Jitter lists contacts in an order that differs from run to run: the colliders' ids give one that does not.
        if (_sending.Count > 1) _sending.Sort(EventOrder);
        foreach (var e in _sending)
            if (e.Enter) Deliver(e);
        foreach (var e in _sending)
            if (!e.Enter) Deliver(e);
        _sending.Clear();
    }

    private static readonly Comparison<Event> EventOrder = static (x, y) =>
    {
        var c = y.Trigger.CompareTo(x.Trigger);
        if (c == 0) c = Math.Min(x.A.Id, x.B.Id).CompareTo(Math.Min(y.A.Id, y.B.Id));
        if (c == 0) c = Math.Max(x.A.Id, x.B.Id).CompareTo(Math.Max(y.A.Id, y.B.Id));
        return c == 0 ? x.Enter.CompareTo(y.Enter) : c;
    };

    private void Deliver(Event e)
    {
        Send(e.A, e.B, e, e.Normal);
        Send(e.B, e.A, e, -e.Normal);
    }

    private void Send(Collider self, Collider other, Event e, Vector3 normal)
    {
        // A collider that was switched off hears nothing more; its partner is told.
        if (!self.IsActiveAndEnabled) return;
        CollectReceivers(self);
        if (_receivers.Count == 0) return;
        Collision? collision = null;
        if (!e.Trigger)
        {
            var rel = ImpactVelocity(self) - ImpactVelocity(other);
            collision = _collision;
            collision.Set(other, self, e.Enter ? e.Point : self.Transform.Position, e.Enter ? normal : Vector3.Zero, rel);
        }
        for (var i = 0; i < _receivers.Count; i++)
        {
            var r = _receivers[i];
            if (r.IsDestroyed || r is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                switch (r)
                {
                    case ITriggerEnterHandler h when e.Trigger && e.Enter:
                        h.OnTriggerEnter(other);
                        break;
                    case ITriggerExitHandler h when e.Trigger && !e.Enter:
                        h.OnTriggerExit(other);
                        break;
                }
                switch (r)
                {
                    case ICollisionEnterHandler h when !e.Trigger && e.Enter:
                        h.OnCollisionEnter(collision!);
                        break;
                    case ICollisionExitHandler h when !e.Trigger && !e.Enter:
                        h.OnCollisionExit(collision!);
                        break;
                }
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    private static Vector3 ImpactVelocity(Collider c) => c.Binding?.Owner?.Binding?.PreStepVelocity ?? Vector3.Zero;

    private void CollectReceivers(Collider self)
    {
        _receivers.Clear();
        var go = self.GameObject;
        foreach (var c in go.Components)
            if (c is ITriggerEnterHandler or ITriggerExitHandler or ICollisionEnterHandler or ICollisionExitHandler) _receivers.Add(c);
        var rb = self.Binding?.Owner;
        if (rb is null || rb.IsDestroyed || ReferenceEquals(rb.GameObject, go)) return;
        foreach (var c in rb.GameObject.Components)
            if (c is ITriggerEnterHandler or ITriggerExitHandler or ICollisionEnterHandler or ICollisionExitHandler) _receivers.Add(c);
    }
}
