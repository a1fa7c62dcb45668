using System.Numerics;

namespace Lustrava.Engine.Tweening;

/// <summary>
/// Turns a rotation by Euler angles in degrees, in its local frame. Unlike a quaternion tween it can
/// turn by 360 degrees or more, because the angles themselves are interpolated.
/// </summary>
internal sealed class EulerRotationTween<TAccess> : PropertyNode
    where TAccess : struct, ITweenAccess<Quaternion>
{
    private TAccess _access;
    private Vector3 _degrees;
    private Quaternion _start;

    internal void Init(TAccess access, Vector3 degrees)
    {
        _access = access;
        _degrees = degrees;
    }

    protected override void Capture() => _start = _access.Get();

    internal override void MakeFrom() =>
        throw new InvalidOperationException("A turn by Euler angles cannot be reversed with From; tween the rotation instead.");

    protected override void Render(int loop, float eased)
    {
        var turns = LoopType == LoopType.Incremental ? loop + eased : eased;
        _access.Set(_start * QuaternionMath.FromEulerDegrees(_degrees * turns));
    }

    internal override void ResetForPool()
    {
        base.ResetForPool();
        _access = default;
        _degrees = default;
        _start = default;
    }
}
