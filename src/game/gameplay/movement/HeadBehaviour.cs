using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Cameras;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Tweening;
using Lustrava.Game.Gameplay.Earrings;
using Lustrava.Game.Feel;

namespace Lustrava.Game.Gameplay.Movement;

/// <summary>
/// The running head: collects earrings it touches onto the emptier ear and pulls the camera back
/// while an ear carries many of them.
/// </summary>
public sealed class HeadBehaviour : Behaviour, ITriggerEnterHandler
{
    private Vector3 _camDistanceAtStart;
    private bool _camStartTaken;
    private Tween _camOffsetTween;

    /// <summary>Scene data: the left ear.</summary>
    public EarringChainController? LeftEarringChainController { get; set; }

    /// <summary>Scene data: the right ear.</summary>
    public EarringChainController? RightEarringChainController { get; set; }

    /// <summary>Earrings on both ears together.</summary>
    public int EarringCount => (LeftEarringChainController?.CurrentEarringCount() ?? 0) + (RightEarringChainController?.CurrentEarringCount() ?? 0);

    /// <summary>Scene data: the head's trigger.</summary>
    public BoxCollider? HeadCollider { get; set; }

    /// <summary>Scene data: the camera that follows the head.</summary>
    public VirtualCamera? PlayerCam { get; set; }

    /// <summary>Scene data: earrings on one ear above which the camera pulls back.</summary>
    public int CamDistanceChangeStartAmount { get; set; } = 20;

    protected override void Start() => TakeCameraStart();

    /// <summary>The end zone took over: the head collects nothing more.</summary>
    public void OnEndGameStart()
    {
        if (HeadCollider.IsAlive()) HeadCollider.Enabled = false;
    }

    /// <summary>Moves the camera back by 2.5 % of its start offset for each earring beyond the threshold on the fuller ear.</summary>
    public void OnRingCountChanged()
    {
        if (!PlayerCam.IsAlive()) return;
        TakeCameraStart();
        var n = FullerEarCount();
        var a = CamDistanceChangeStartAmount;
        var target = n > a && a > 0 ? _camDistanceAtStart * (1 + (n - a) * 0.5f / a) : _camDistanceAtStart;
        _camOffsetTween.Kill();
        _camOffsetTween = Tweens.To(PlayerCam, static c => c.FollowOffset, static (c, v) => c.FollowOffset = v, target, 0.5f).SetTarget(this);
    }

    /// <summary>A pickup touched: its earring goes to the ear with fewer earrings, the left one on a tie.</summary>
    public void OnTriggerEnter(Collider other)
    {
        var collectable = other.GetComponentInParent<CollectableBehaviour>();
        if (collectable is null || collectable.IsCollected) return;
        var earring = collectable.GetCollectableEarring();
        if (earring is null) return;
        var left = LeftEarringChainController;
        var right = RightEarringChainController;
        var ear = right is not null && (left is null || right.CurrentEarringCount() < left.CurrentEarringCount()) ? right : left;
        ear?.AddEarring(earring);
        OnRingCountChanged();
        Feedback.Pickup(collectable.Transform.Position, Transform);
    }

    protected override void OnDestroy() => _camOffsetTween.Kill();

    private int FullerEarCount() =>
        Math.Max(LeftEarringChainController?.CurrentEarringCount() ?? 0, RightEarringChainController?.CurrentEarringCount() ?? 0);

    private void TakeCameraStart()
    {
        if (_camStartTaken || !PlayerCam.IsAlive()) return;
        _camDistanceAtStart = PlayerCam.FollowOffset;
        _camStartTaken = true;
    }
}
