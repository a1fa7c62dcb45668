using Lustrava.Engine;
using Lustrava.Engine.Cameras;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Splines;
using Lustrava.Engine.Tweening;
using Lustrava.Game.Flow;
using Lustrava.Game.Gameplay.Movement;

namespace Lustrava.Game.Gameplay.EndZone;

/// <summary>
/// What both end zones do when the head comes in: enter once, for the player only, tell the level,
/// stop the run along the track and take the head's tweens over. Each zone then plays its own
/// ending from <see cref="Enter"/>.
/// </summary>
public abstract class EndZoneController : Behaviour, ITriggerEnterHandler
{
    protected HeadBehaviour? _headBehaviour;
    protected LevelBehaviour? _levelBehaviour;
    private bool _entered;

    /// <summary>Scene data: the player's movement; the path follower sits on the same object.</summary>
    public MovementController? MovementController { get; set; }

    /// <summary>Scene data: the end-zone camera.</summary>
    public VirtualCamera? Camera { get; set; }

    /// <summary>Scene data: where the head goes; the zone itself when not set.</summary>
    public Transform? HeadEndGamePos { get; set; }

    /// <summary>Scene data: the lid or hatch opened as the ending starts.</summary>
    public Transform? ScaleDoorPivot { get; set; }

    protected override void Awake()
    {
        _headBehaviour = GameObject.Scene.FindObjectOfType<HeadBehaviour>();
        // Its own level first: the level it replaces may not be gone yet.
        _levelBehaviour = GetComponentInParent<LevelBehaviour>() ?? GameObject.Scene.FindObjectOfType<LevelBehaviour>();
        MovementController ??= GameObject.Scene.FindObjectOfType<MovementController>();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (_entered || !other.GameObject.CompareTag("Player") || _headBehaviour is null) return;
        _entered = true;
        _levelBehaviour?.EnteredEndZone(_headBehaviour);
        if (MovementController.IsAlive())
        {
            if (MovementController.GetComponent<SplineFollower>() is { } follower) follower.Enabled = false;
            MovementController.Enabled = false;
        }
        Tweens.Kill(_headBehaviour.Transform);
        Enter(_headBehaviour, HeadEndGamePos ?? Transform);
    }

    /// <summary>The zone's own ending, once the run has stopped; <paramref name="target"/> is where the head goes.</summary>
    protected abstract void Enter(HeadBehaviour headBehaviour, Transform target);
}
