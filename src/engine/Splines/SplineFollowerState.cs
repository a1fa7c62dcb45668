using System.Numerics;

namespace Lustrava.Engine.Splines;

/// <summary>
/// Travel along a spline at a settable speed, measured by arc length. Stops at either end; a
/// negative speed moves back towards the start.
/// </summary>
public sealed class SplineFollowerState
{
    private Spline _spline;
    private float _distance;
    private float _speed;

    public SplineFollowerState(Spline spline, float speed = 0f)
    {
        ArgumentNullException.ThrowIfNull(spline);
        _spline = spline;
        Speed = speed;
    }

    /// <summary>Raised once each time the follower arrives at the end of the spline.</summary>
    public event Action? EndReached;

    /// <summary>The spline followed; replacing it keeps the relative position.</summary>
    public Spline Spline
    {
        get => _spline;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var t = RelativePosition;
            _spline = value;
            _distance = t * value.Length;
        }
    }

    /// <summary>Units of arc length per second.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value))
                throw new ArgumentException($"The speed must be finite; got {value}.", nameof(value));
            _speed = value;
        }
    }

    /// <summary>Arc-length distance from the start, 0..<see cref="Spline.Length"/>.</summary>
    public float Distance
    {
        get => _distance;
        set
        {
            if (float.IsNaN(value))
                throw new ArgumentException("The distance is NaN.", nameof(value));
            _distance = Math.Clamp(value, 0f, _spline.Length);
        }
    }

    /// <summary>0 at the start of the spline, 1 at its end.</summary>
    public float RelativePosition
    {
        get => Math.Clamp(_distance / _spline.Length, 0f, 1f);
        set
        {
            if (float.IsNaN(value))
                throw new ArgumentException("The relative position is NaN.", nameof(value));
            _distance = Math.Clamp(value, 0f, 1f) * _spline.Length;
        }
    }

    /// <summary>True while the follower stands at the end of the spline.</summary>
    public bool ReachedEnd => _distance >= _spline.Length;

    public Vector3 Position => _spline.EvaluateAtDistance(_distance);

    /// <summary>Unit tangent in the direction of the spline (not of travel).</summary>
    public Vector3 Tangent => _spline.EvaluateTangentAtDistance(_distance);

    /// <summary>Moves by <see cref="Speed"/> × <paramref name="deltaTime"/> along the spline.</summary>
    public void Advance(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime < 0f)
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "The time step must be finite and not negative.");
        var wasAtEnd = ReachedEnd;
        _distance = Math.Clamp(_distance + _speed * deltaTime, 0f, _spline.Length);
        if (!wasAtEnd && ReachedEnd)
            EndReached?.Invoke();
    }
}
