using System.Numerics;
using Lustrava.Engine.Timing;

namespace Lustrava.Engine.Splines;

/// <summary>
/// Moves its object along a spline at a settable speed (units of arc length per second of game
/// time), each Update, facing along the curve with world up kept up. A disabled follower stands still.
/// </summary>
public sealed class SplineFollower : Behaviour
{
    private SplineFollowerState? _state;
    private float _speed;
    private float _startT;

    /// <summary>The spline followed; set before the follower starts, or later to switch tracks keeping the relative position.</summary>
    public Spline? Spline
    {
        get => _state?.Spline;
        set
        {
            if (value is null) _state = null;
            else if (_state is null) _state = new SplineFollowerState(value, _speed) { RelativePosition = _startT };
            else _state.Spline = value;
        }
    }

    /// <summary>Units of arc length per second.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentException($"The speed must be finite; got {value}.", nameof(value));
            _speed = value;
            _state?.Speed = value;
        }
    }

    /// <summary>0 at the start of the spline, 1 at its end.</summary>
    public float RelativePosition
    {
        get => _state?.RelativePosition ?? _startT;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentException("The relative position is NaN.", nameof(value));
            _startT = Math.Clamp(value, 0f, 1f);
            if (_state is null) return;
            _state.RelativePosition = _startT;
            Place();
        }
    }

    /// <summary>Raised once each time the follower arrives at the end of the spline.</summary>
    public event Action? EndReached;

    public bool ReachedEnd => _state?.ReachedEnd ?? false;

    protected internal override void Start()
    {
        if (_state is not null) _state.EndReached += OnEndReached;
        Place();
    }

    protected internal override void Update()
    {
        if (_state is null) return;
        _state.Advance(Math.Max(Time.DeltaTime, 0f));
        Place();
    }

    /// <summary>Puts the object at its point on the spline, facing along it.</summary>
    public void Place()
    {
        if (_state is null || IsDestroyed) return;
        Transform.Position = _state.Position;
        var tangent = _state.Tangent;
        var flat = new Vector3(tangent.X, 0, tangent.Z);
        Transform.Rotation = Transform.LookRotation(flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : -Vector3.UnitZ, Vector3.UnitY);
    }

    private void OnEndReached() => EndReached?.Invoke();

    protected internal override void OnDestroy()
    {
        if (_state is not null) _state.EndReached -= OnEndReached;
    }
}
