using Lustrava.Engine;
using Lustrava.Engine.Physics;

namespace Lustrava.Game.Gameplay;

/// <summary>A platform of the platform end zone: reports whether any earring rests on one of the platforms.</summary>
public sealed class EarringPlatformCollision : Behaviour, ICollisionEnterHandler, ICollisionExitHandler
{
    // Shared by all platforms: an earring sliding from one platform onto the next stays counted.
    private static readonly List<EarringBehaviour> _currentCollisions = [];
    private static int _enabledPlatforms;

    public static event Action? PlatformCleared;

    public static event Action? PlatformTouched;

    public static bool IsEarringOnPlatform() => _currentCollisions.Count > 0;

    public static int TouchingCount => _currentCollisions.Count;

    public void OnCollisionEnter(Collision collision)
    {
        if (_currentCollisions.Count == 0) PlatformTouched?.Invoke();
        var earring = EarringOf(collision);
        if (earring is not null && !_currentCollisions.Contains(earring)) _currentCollisions.Add(earring);
    }

    protected override void OnEnable() => _enabledPlatforms++;

    /// <summary>
    /// A platform that goes away hears no exits of the earrings on it, so when the last one goes
    /// (its level ended) the touches are forgotten: the next level's platforms start clear.
    /// </summary>
    protected override void OnDisable()
    {
        if (--_enabledPlatforms <= 0)
        {
            _enabledPlatforms = 0;
            _currentCollisions.Clear();
        }
    }

    public void OnCollisionExit(Collision collision)
    {
        var earring = EarringOf(collision);
        if (earring is not null) _currentCollisions.Remove(earring);
        if (_currentCollisions.Count == 0) PlatformCleared?.Invoke();
    }

    private static EarringBehaviour? EarringOf(Collision collision) =>
        collision.GameObject.GetComponent<EarringBehaviour>() ?? collision.Rigidbody?.GetComponent<EarringBehaviour>();

    internal static void ResetForTests()
    {
        _currentCollisions.Clear();
        _enabledPlatforms = 0;
        PlatformCleared = null;
        PlatformTouched = null;
    }
}
