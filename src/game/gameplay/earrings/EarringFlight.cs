using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Tweening;

namespace Lustrava.Game.Gameplay.Earrings;

/// <summary>
/// An earring's way from its pickup to the end of a chain: up, over to its anchor, then linked.
/// Its chain keeps finished flights for the next pickup, so collecting an earring makes no
/// closures; a flight cut short (the earring torn off on the way) is simply not used again.
/// </summary>
internal sealed class EarringFlight
{
    private readonly Action _rose;
    private readonly Action _arrived;
    private EarringChainController? _chain;
    private EarringBehaviour? _earring;
    private Transform? _anchor;
    private Rigidbody? _body;

    public EarringFlight()
    {
        _rose = Rose;
        _arrived = Arrived;
    }

    public void Start(EarringChainController chain, EarringBehaviour earring, Transform anchor, Rigidbody body)
    {
        _chain = chain;
        _earring = earring;
        _anchor = anchor;
        _body = body;
        var t = earring.Transform;
        t.MoveTo(t.Position + new Vector3(0, 3f, 0), 0.5f)
            .SetTarget(t)
            .OnComplete(_rose);
    }

    private void Rose()
    {
        var t = _earring!.Transform;
        t.SetParent(_anchor);
        t.RotateLocalTo(Quaternion.Identity, 0.5f).SetTarget(t);
        t.MoveLocalTo(Vector3.Zero, 0.5f)
            .SetTarget(t)
            .OnComplete(_arrived);
    }

    private void Arrived()
    {
        var chain = _chain!;
        var earring = _earring!;
        var body = _body!;
        _chain = null;
        _earring = null;
        _anchor = null;
        _body = null;
        chain.Link(earring, body, this);
    }
}
