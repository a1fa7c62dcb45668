using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lustrava.Engine.Cameras;

/// <summary>
/// A camera placement the <see cref="CameraBrain"/> may hand to the main camera: the enabled one
/// with the highest <see cref="Priority"/> (on a tie, the one enabled last) is live. With a
/// <see cref="Follow"/> target the camera sits at the target's position plus
/// <see cref="FollowOffset"/>, read in <see cref="OffsetSpace"/> (default: the target's heading,
/// so (0, 3, 8) is 3 up and 8 behind a target running along its forward, -Z). Without one it stays
/// at its own transform. It looks at <see cref="LookAt"/> when set, else along its own rotation
/// combined with the offset frame. Damping values are time constants in seconds (0 = rigid).
/// The camera's own transform is moved to the computed pose every late update.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private static readonly ConditionalWeakTable<Scene, List<VirtualCamera>> Registry = new();
    private static readonly ContextSlot<StrongBox<long>> EnableCounter = new(static () => new(0));
    private bool _hasState;

    public int Priority { get; set; } = 10;

    public Transform? Follow { get; set; }

    public Vector3 FollowOffset { get; set; } = new(0, 3, 8);

    public FollowSpace OffsetSpace { get; set; } = FollowSpace.TargetHeading;

    public Transform? LookAt { get; set; }

    /// <summary>Point aimed at, in the look-at target's local frame.</summary>
    public Vector3 LookAtOffset { get; set; }

    /// <summary>Rotation of a following camera without a look-at target, inside the offset frame.</summary>
    public Quaternion AimRotation { get; set; } = Quaternion.Identity;

    public float PositionDamping { get; set; }

    public float RotationDamping { get; set; }

    public float FieldOfView { get; set; } = 60f;

    /// <summary>The pose computed by the last update.</summary>
    public Vector3 StatePosition { get; private set; }

    public Quaternion StateRotation { get; private set; } = Quaternion.Identity;

    internal long EnabledOrder { get; private set; }

    internal static List<VirtualCamera> Of(Scene scene) => Registry.GetOrCreateValue(scene);

    /// <summary>Moves the state towards the wanted pose; the first update after enabling snaps.</summary>
    internal void UpdateState(float dt)
    {
        var (pos, rot) = Desired();
        if (!_hasState)
        {
            StatePosition = pos;
            StateRotation = rot;
            _hasState = true;
        }
        else
        {
            StatePosition = Vector3.Lerp(StatePosition, pos, Smoothing(PositionDamping, dt));
            StateRotation = Quaternion.Normalize(Quaternion.Slerp(StateRotation, rot, Smoothing(RotationDamping, dt)));
        }
        if (Follow is not null) Transform.Position = StatePosition;
        if (LookAt is not null) Transform.Rotation = StateRotation;
    }

    private static float Smoothing(float damping, float dt) => damping <= 0 ? 1f : 1f - MathF.Exp(-dt / damping);

    private (Vector3 Position, Quaternion Rotation) Desired()
    {
        var own = Transform.Rotation;
        Vector3 pos;
        Quaternion frame;
        if (Follow is { } target && !target.IsDestroyed)
        {
            frame = OffsetSpace switch
            {
                FollowSpace.Target => target.Rotation,
                FollowSpace.TargetHeading => Heading(target.Rotation),
                _ => Quaternion.Identity,
            };
            pos = target.Position + Vector3.Transform(FollowOffset, frame);
        }
        else
        {
            frame = Quaternion.Identity;
            pos = Transform.Position;
        }
        Quaternion rot;
        if (LookAt is { } look && !look.IsDestroyed)
        {
            var aim = look.TransformPoint(LookAtOffset) - pos;
            rot = aim.LengthSquared() > 1e-10f ? Transform.LookRotation(Vector3.Normalize(aim), Vector3.UnitY) : StateRotation;
        }
        else
        {
            rot = Follow is null ? own : Quaternion.Normalize(frame * AimRotation);
        }
        return (pos, rot);
    }

    private static Quaternion Heading(Quaternion q)
    {
        var f = Vector3.Transform(-Vector3.UnitZ, q);
        f.Y = 0;
        if (f.LengthSquared() < 1e-10f) return Quaternion.Identity;
        f = Vector3.Normalize(f);
        var yaw = MathF.Atan2(-f.X, -f.Z);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    protected internal override void OnEnable()
    {
        EnabledOrder = ++EnableCounter.Value.Value;
        _hasState = false;
        var list = Of(GameObject.Scene);
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable() => Of(GameObject.Scene).Remove(this);
}
