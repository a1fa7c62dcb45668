using Jitter2.Dynamics.Constraints;

namespace Lustrava.Engine.Physics;

/// <summary>
/// What a world keeps about one <see cref="CharacterJoint"/> while it is registered: its three
/// constraints and the bodies (by binding) they were made between.
/// </summary>
internal sealed class JointBinding(PhysicsWorld world)
{
    public PhysicsWorld World { get; } = world;

    public bool NeedsRebuild { get; set; } = true;

    public BallSocket? Socket { get; private set; }

    public ConeLimit? Cone { get; private set; }

    public TwistAngle? Twist { get; private set; }

    /// <summary>The rigidbody the joint was last made on; kept after the constraints go, to wake it and to prefer it.</summary>
    public Rigidbody? BuiltBody { get; private set; }

    public BodyBinding? BuiltBodyBinding { get; private set; }

    private int _builtBodyGeneration;

    private int _builtConnectedGeneration;

    public Rigidbody? BuiltConnected { get; private set; }

    public BodyBinding? BuiltConnectedBinding { get; private set; }

    /// <summary>The pair of Jitter bodies kept from touching, while the joint holds it.</summary>
    public (ulong, ulong)? UnlinkedKey { get; private set; }

    public bool IsBuilt => Socket is { IsValid: true };

    /// <summary>True when the constraints were made between exactly these bodies, neither of them back from a switch-off since.</summary>
    public bool BuiltBetween(Rigidbody body, Rigidbody? connected) =>
        IsBuilt && ReferenceEquals(BuiltBody, body) && ReferenceEquals(BuiltConnected, connected)
        && ReferenceEquals(BuiltBodyBinding, body.Binding) && ReferenceEquals(BuiltConnectedBinding, connected?.Binding)
        && _builtBodyGeneration == body.Binding?.Generation && _builtConnectedGeneration == (connected?.Binding?.Generation ?? 0);

    public void Built(BallSocket socket, ConeLimit cone, TwistAngle twist, Rigidbody body, Rigidbody? connected, (ulong, ulong)? unlinked)
    {
        Socket = socket;
        Cone = cone;
        Twist = twist;
        BuiltBody = body;
        BuiltBodyBinding = body.Binding;
        BuiltConnected = connected;
        BuiltConnectedBinding = connected?.Binding;
        _builtBodyGeneration = body.Binding?.Generation ?? 0;
        _builtConnectedGeneration = connected?.Binding?.Generation ?? 0;
        UnlinkedKey = unlinked;
        NeedsRebuild = false;
    }

    public void ClearConstraints()
    {
        Socket = null;
        Cone = null;
        Twist = null;
        UnlinkedKey = null;
    }
}
