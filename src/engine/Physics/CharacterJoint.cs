using System.Numerics;

namespace Lustrava.Engine.Physics;

/// <summary>
/// A ball socket with a swing cone and a twist range, linking this object's <see cref="Rigidbody"/>
/// to <see cref="ConnectedBody"/> (often kinematic, such as an ear) or, when that is null, to the
/// world. The joint is made at the next physics step from the pose the bodies have then: the
/// anchor is <see cref="Anchor"/> on this object, the connected body keeps the same world point
/// (<see cref="ConnectedAnchor"/> overrides it when <see cref="AutoConfigureConnectedAnchor"/> is off).
/// <see cref="TwistAxis"/> (local to this object, default +Y, along a hanging chain) is the axis
/// whose tilt the swing limit bounds and about which the twist limits apply; zero swing and twist
/// are the pose at creation. Changing the connected body or a setting makes the joint again.
/// Linked bodies neither collide with nor trigger each other unless <see cref="EnableCollision"/>.
/// </summary>
public sealed class CharacterJoint : Behaviour
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _connectedAnchor;
    private bool _autoConnectedAnchor = true;
    private Vector3 _twistAxis = Vector3.UnitY;
    private float _swingLimit = 40f;
    private float _lowTwist = -20f;
    private float _highTwist = 70f;
    private bool _enableCollision;
    private float _limitSoftness = 0.02f;

    /// <summary>The world's record of this joint while it is registered with a world.</summary>
    internal JointBinding? Binding { get; private set; }

    /// <summary>The body above this one; null links to the world at the anchor.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (ReferenceEquals(_connectedBody, value)) return;
            _connectedBody = value;
            Invalidate();
        }
    }

    /// <summary>The joint point in this object's local frame.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set => Set(ref _anchor, value);
    }

    /// <summary>The joint point in the connected body's local frame (the world's when there is none).</summary>
    public Vector3 ConnectedAnchor
    {
        get => _connectedAnchor;
        set => Set(ref _connectedAnchor, value);
    }

    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConnectedAnchor;
        set => Set(ref _autoConnectedAnchor, value);
    }

    public Vector3 TwistAxis
    {
        get => _twistAxis;
        set
        {
            if (value.LengthSquared() < 1e-12f || !JitterMath.IsFinite(value)) throw new ArgumentException("twist axis must be a finite, non-zero vector", nameof(value));
            Set(ref _twistAxis, Vector3.Normalize(value));
        }
    }

    /// <summary>Largest tilt of the twist axis away from its rest direction, in degrees (0..177).</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set => Set(ref _swingLimit, Math.Clamp(value, 0f, 177f));
    }

    /// <summary>Twist range about the axis in degrees; equal values fix the twist.</summary>
    public float LowTwistLimit
    {
        get => _lowTwist;
        set => Set(ref _lowTwist, Math.Clamp(value, -180f, 180f));
    }

    public float HighTwistLimit
    {
        get => _highTwist;
        set => Set(ref _highTwist, Math.Clamp(value, -180f, 180f));
    }

    /// <summary>
    /// Compliance of the swing and twist limits. The default 0.02 lets a limit give a little under
    /// a hard jolt, which keeps long chains of light links from shaking; 0 is rigid.
    /// </summary>
    public float LimitSoftness
    {
        get => _limitSoftness;
        set => Set(ref _limitSoftness, Math.Clamp(value, 0f, 1f));
    }

    public bool EnableCollision
    {
        get => _enableCollision;
        set => Set(ref _enableCollision, value);
    }

    /// <summary>True while the joint acts in the simulation.</summary>
    public bool IsBuilt => Binding?.IsBuilt == true;

    /// <summary>Current tilt of the twist axis, in degrees (0 when not built).</summary>
    public float CurrentSwingAngle => Binding?.Cone is { IsValid: true } c ? c.Angle.Degree : 0f;

    /// <summary>Current twist about the axis, in degrees (0 when not built).</summary>
    public float CurrentTwistAngle => Binding?.Twist is { IsValid: true } t ? t.Angle.Degree : 0f;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Invalidate();
    }

    private void Invalidate()
    {
        if (Binding is not { } binding) return;
        binding.NeedsRebuild = true;
        binding.World.MarkStructureDirty();
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(GameObject.Scene)?.Register(this);

    protected internal override void OnDisable() => Binding?.World.Unregister(this);

    internal void Bind(JointBinding binding) => Binding = binding;

    /// <summary>The binding of the last world this joint left, taken up again when it comes back.</summary>
    internal JointBinding? KeptBinding { get; set; }

    internal void Unbind()
    {
        KeptBinding = Binding ?? KeptBinding;
        Binding = null;
    }
}
