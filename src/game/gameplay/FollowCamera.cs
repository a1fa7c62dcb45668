using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Timing;

namespace Lustrava.Game.Gameplay;

/// <summary>Keeps the camera behind and above a target, smoothing its motion.</summary>
public sealed class FollowCamera : Behaviour
{
    public Transform? Target { get; set; }

    /// <summary>Offset in the target's frame: x right, y up, positive z behind it.</summary>
    public Vector3 Offset { get; set; } = new(0, 6.5f, 9f);

    public Vector3 LookOffset { get; set; } = new(0, 1.2f, -6f);

    public float Sharpness { get; set; } = 6f;

    protected override void LateUpdate()
    {
        if (!Target.IsAlive()) return;
        var rot = Target.Rotation;
        var wanted = Target.Position + Vector3.Transform(Offset, rot);
        var k = 1f - MathF.Exp(-Sharpness * Math.Max(Time.UnscaledDeltaTime, 0f));
        Transform.Position = Time.FrameCount == 0 ? wanted : Vector3.Lerp(Transform.Position, wanted, k);
        Transform.LookAt(Target.Position + Vector3.Transform(LookOffset, rot));
    }

    /// <summary>Jumps straight to the wanted pose, for the first frame of a level.</summary>
    public void Snap()
    {
        if (!Target.IsAlive()) return;
        var rot = Target.Rotation;
        Transform.Position = Target.Position + Vector3.Transform(Offset, rot);
        Transform.LookAt(Target.Position + Vector3.Transform(LookOffset, rot));
    }
}
