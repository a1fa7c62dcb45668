using System.Numerics;
using Jitter2.Dynamics;
using Lustrava.Engine.Timing;

namespace Lustrava.Engine.Physics;

/// <summary>
/// Puts its object under physics. Dynamic bodies are moved by the simulation and write their pose
/// to the transform after each step; a dynamic object moved by code (or re-parented to a new world
/// pose) is teleported there, keeping its velocity. Kinematic bodies follow their transform (or
/// <see cref="MovePosition"/>/<see cref="MoveRotation"/>) by velocity, so they push dynamic bodies
/// cleanly; a jump longer than <see cref="PhysicsWorld.KinematicTeleportDistance"/> in one step is a
/// teleport instead. Colliders on this object and its children (without a rigidbody of their own)
/// make up its shape. Readings never throw, also after the body left the world.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _ccd;
    private bool _freezeRotation;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;

    /// <summary>The world's record of this body while it is in a world.</summary>
    internal BodyBinding? Binding { get; private set; }

    internal RigidBody? Body => Binding?.Body;

    internal bool HasMoveTarget { get; private set; }

    internal Vector3 MoveTargetPosition { get; private set; }

    internal Quaternion MoveTargetRotation { get; private set; } = Quaternion.Identity;

    private bool Live => Body is not null && Body.IsValid;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (!Live) return;
            if (value)
            {
                // A body caught by code stops where it is.
                Body!.Velocity = default;
                Body.AngularVelocity = default;
                _velocity = _angularVelocity = Vector3.Zero;
            }
            Body!.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (!value)
            {
                Body.SetMassInertia(_mass);
                Body.SetActivationState(true);
            }
            ClearMoveTarget();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Live) Body!.AffectedByGravity = value;
        }
    }

    /// <summary>Mass in kilograms, greater than zero.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive");
            _mass = value;
            if (Live) Body!.SetMassInertia(value);
        }
    }

    /// <summary>Linear drag per second: each step velocity is multiplied by 1 / (1 + drag × step).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = Math.Max(0, value);
            ApplyDamping();
        }
    }

    /// <summary>Angular drag per second, like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = Math.Max(0, value);
            ApplyDamping();
        }
    }

    /// <summary>Continuous collision detection, for small fast bodies that would pass through thin colliders.</summary>
    public bool ContinuousCollision
    {
        get => _ccd;
        set
        {
            _ccd = value;
            if (Live) Body!.EnableCcd = value;
        }
    }

    /// <summary>Physics does not turn the body (code still may).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Live) Body!.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    public Vector3 Velocity
    {
        get => Live ? Body!.Velocity.ToV() : _velocity;
        set
        {
            _velocity = value;
            if (!Live || _isKinematic) return;
            Body!.Velocity = value.ToJ();
            Body.SetActivationState(true);
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Live ? Body!.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (!Live || _isKinematic) return;
            Body!.AngularVelocity = value.ToJ();
            Body.SetActivationState(true);
        }
    }

    /// <summary>The body's world position (the transform's while the body is not in the world).</summary>
    public Vector3 Position => Live ? Body!.Position.ToV() : Awoken && !IsDestroyed ? Transform.Position : _position;

    public Quaternion Rotation => Live ? Body!.Orientation.ToQ() : Awoken && !IsDestroyed ? Transform.Rotation : _rotation;

    public bool IsSleeping => Live && !Body!.IsActive;

    public bool IsInWorld => Live;

    public void WakeUp()
    {
        if (Live) Body!.SetActivationState(true);
    }

    public void Sleep()
    {
        if (Live) Body!.SetActivationState(false);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Live || _isKinematic || !JitterMath.IsFinite(force)) return;
        var j = force.ToJ();
        switch (mode)
        {
            case ForceMode.Force:
                Body!.AddForce(j);
                break;
            case ForceMode.Acceleration:
                j = (force * _mass).ToJ();
                Body!.AddForce(j);
                break;
            case ForceMode.Impulse:
                Body!.ApplyImpulse(j);
                break;
            case ForceMode.VelocityChange:
                Body!.Velocity += j;
                Body.SetActivationState(true);
                break;
        }
    }

    /// <summary>A force at a world point, turning the body as well.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Live || _isKinematic || !JitterMath.IsFinite(force)) return;
        var j = force.ToJ();
        var p = position.ToJ();
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange)
        {
            if (mode == ForceMode.VelocityChange) j = (force * _mass).ToJ();
            Body!.ApplyImpulse(j, p);
        }
        else
        {
            if (mode == ForceMode.Acceleration) j = (force * _mass).ToJ();
            Body!.AddForce(j, p);
        }
    }

    /// <summary>Kinematic: moves to <paramref name="position"/> during the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!HasMoveTarget) MoveTargetRotation = Rotation;
        MoveTargetPosition = position;
        HasMoveTarget = true;
    }

    /// <summary>Kinematic: turns to <paramref name="rotation"/> during the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!HasMoveTarget) MoveTargetPosition = Position;
        MoveTargetRotation = Quaternion.Normalize(rotation);
        HasMoveTarget = true;
    }

    internal void ClearMoveTarget() => HasMoveTarget = false;

    internal void Configure(RigidBody body)
    {
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.EnableCcd = _ccd;
        body.AllowedMotion = _freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        body.SetMassInertia(_mass);
        if (!_isKinematic)
        {
            body.Velocity = _velocity.ToJ();
            body.AngularVelocity = _angularVelocity.ToJ();
        }
        ApplyDamping();
    }

    internal void ApplyDamping()
    {
        if (!Live) return;
        var dt = Time.FixedDeltaTime > 0 ? Time.FixedDeltaTime : Time.DefaultFixedDeltaTime;
        Body!.Damping = (Factor(_drag, dt), Factor(_angularDrag, dt));
    }

    private static float Factor(float drag, float dt) => Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f);

    internal void Bind(BodyBinding binding) => Binding = binding;

    /// <summary>The binding (and its Jitter body, out of the simulation) of the world this body left last.</summary>
    private BodyBinding? _keptBinding;

    /// <summary>Leaves the world: the last pose and velocities stay readable.</summary>
    internal void Unbind(bool keep = false)
    {
        RememberState();
        _keptBinding = keep ? Binding : null;
        Binding = null;
    }

    internal bool HasKeptBinding => _keptBinding is not null;

    /// <summary>Keeps a binding made ahead for the body's first switch-on.</summary>
    internal void Keep(BodyBinding binding) => _keptBinding ??= binding;

    /// <summary>The binding kept from the last time this body was in <paramref name="world"/>, while its Jitter body lives.</summary>
    internal BodyBinding? TakeKeptBinding(PhysicsWorld world)
    {
        var kept = _keptBinding;
        _keptBinding = null;
        return kept is not null && ReferenceEquals(kept.World, world) && !world.IsDisposed && kept.Body.IsValid ? kept : null;
    }

    private void RememberState()
    {
        if (!Live) return;
        _position = Body!.Position.ToV();
        _rotation = Body.Orientation.ToQ();
        _velocity = Body.Velocity.ToV();
        _angularVelocity = Body.AngularVelocity.ToV();
    }

    /// <summary>A body kept for a return that will not come leaves its world.</summary>
    internal override void InternalDestroy()
    {
        if (_keptBinding is not { } kept) return;
        _keptBinding = null;
        kept.World.Release(kept.Body);
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(GameObject.Scene)?.Register(this);

    protected internal override void OnDisable() => Binding?.World.Unregister(this);
}
