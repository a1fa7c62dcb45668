using System.Numerics;
using Lustrava.Engine;

namespace Lustrava.Game.Gameplay.Movement;

/// <summary>
/// What the chase camera follows: the track's middle, moved sideways by a share of the head's own
/// steering, so a head at the edge of its range stays whole in the picture while the camera still
/// sways less than the head does.
/// </summary>
public sealed class CameraPivot : Behaviour
{
    /// <summary>The steered object whose sideways place is followed.</summary>
    public Transform? Source { get; set; }

    /// <summary>How much of the sideways steering the camera takes, 0..1.</summary>
    public float Share { get; set; } = 0.5f;

    // Before the cameras' late update, after the steering of this frame.
    protected override void LateUpdate() => Follow();

    public void Follow()
    {
        if (Source is null) return;
        Transform.LocalPosition = new Vector3(Source.LocalPosition.X * Share, 0, 0);
    }
}
