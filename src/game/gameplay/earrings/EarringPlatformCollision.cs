using Lustrava.Engine;
using Lustrava.Engine.Physics;
using Lustrava.Game.Gameplay.Generation;
using Lustrava.Game.Gameplay.Input;
using Lustrava.Game.Gameplay.Movement;

namespace Lustrava.Game.Gameplay.Earrings;

/// <summary>A platform of the platform end zone: reports whether any earring rests on one of the platforms.</summary>
public sealed class EarringPlatformCollision : Behaviour, ICollisionEnterHandler, ICollisionExitHandler
{
    // Shared by all platforms: an earring sliding from one platform onto the next stays counted.
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    public static event Action? PlatformCleared
    {
        add => Slot.Value.PlatformCleared += value;
        remove => Slot.Value.PlatformCleared -= value;
    }

    public static event Action? PlatformTouched
    {
        add => Slot.Value.PlatformTouched += value;
        remove => Slot.Value.PlatformTouched -= value;
    }

    public static bool IsEarringOnPlatform() => Slot.Value.CurrentCollisions.Count > 0;

    public static int TouchingCount => Slot.Value.CurrentCollisions.Count;

    public void OnCollisionEnter(Collision collision)
    {
        if (Slot.Value.CurrentCollisions.Count == 0) Slot.Value.PlatformTouched?.Invoke();
        var earring = EarringOf(collision);
        if (earring is not null && !Slot.Value.CurrentCollisions.Contains(earring)) Slot.Value.CurrentCollisions.Add(earring);
    }

    protected override void OnEnable() => Slot.Value.EnabledPlatforms++;

    /// <summary>
    /// A platform that goes away hears no exits of the earrings on it, so when the last one goes
    /// (its level ended) the touches are forgotten: the next level's platforms start clear.
    /// </summary>
    protected override void OnDisable()
    {
        if (--Slot.Value.EnabledPlatforms <= 0)
        {
            Slot.Value.EnabledPlatforms = 0;
            Slot.Value.CurrentCollisions.Clear();
        }
    }

    public void OnCollisionExit(Collision collision)
    {
        var earring = EarringOf(collision);
        if (earring is not null) Slot.Value.CurrentCollisions.Remove(earring);
        if (Slot.Value.CurrentCollisions.Count == 0) Slot.Value.PlatformCleared?.Invoke();
    }

    private static EarringBehaviour? EarringOf(Collision collision) =>
        collision.GameObject.GetComponent<EarringBehaviour>() ?? collision.Rigidbody?.GetComponent<EarringBehaviour>();

    private sealed class State
    {
        public Action? PlatformCleared;
        public Action? PlatformTouched;
        public int EnabledPlatforms;
        public readonly List<EarringBehaviour> CurrentCollisions = [];
    }
}
