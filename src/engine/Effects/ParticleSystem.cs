using System.Numerics;
using Lustrava.Engine.Timing;

namespace Lustrava.Engine.Effects;

/// <summary>
/// A small CPU particle system for confetti and pickup sparkles. Particles are born at the
/// object's world position (within <see cref="EmitRadius"/>), fly out along <see cref="Direction"/>
/// (local to the object, default up) within a cone of <see cref="SpreadAngle"/> degrees, fall
/// with <see cref="GravityModifier"/> × 9.81, tumble, fade and shrink towards
/// <see cref="EndSizeFactor"/>, and die after their lifetime. Each play cycle of
/// <see cref="Duration"/> seconds starts with <see cref="BurstCount"/> particles and then emits
/// <see cref="EmissionRate"/> per second; <see cref="Looping"/> repeats the cycle. Particles live
/// in a fixed buffer of <see cref="MaxParticles"/> (no allocation per frame) and are stepped in
/// Update with game time; the renderer reads <see cref="Particles"/>.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private const float Gravity = 9.81f;
    private Particle[] _buffer = new Particle[256];
    private int _count;
    private float _cycleTime;
    private float _emitDebt;
    private bool _emitting;
    private Random _random = new(1);
    private bool _startPending;

    public int MaxParticles
    {
        get => _buffer.Length;
        set
        {
            var n = Math.Max(1, value);
            if (n == _buffer.Length) return;
            Array.Resize(ref _buffer, n);
            _count = Math.Min(_count, n);
        }
    }

    public bool PlayOnAwake { get; set; } = true;

    public bool Looping { get; set; } = true;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles released at once when a cycle starts.</summary>
    public int BurstCount { get; set; }

    public float StartLifetimeMin { get; set; } = 2f;

    public float StartLifetimeMax { get; set; } = 2f;

    public float StartSpeedMin { get; set; } = 5f;

    public float StartSpeedMax { get; set; } = 5f;

    public float StartSizeMin { get; set; } = 0.1f;

    public float StartSizeMax { get; set; } = 0.1f;

    /// <summary>Tumbling speed range, radians per second.</summary>
    public float AngularSpeedMin { get; set; }

    public float AngularSpeedMax { get; set; }

    /// <summary>Main direction of flight, in the object's local frame.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Half-angle of the cone of directions, degrees (180 = all around).</summary>
    public float SpreadAngle { get; set; } = 25f;

    /// <summary>Particles are born up to this far from the object.</summary>
    public float EmitRadius { get; set; }

    /// <summary>Multiple of 9.81 m/s² pulling particles down.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Share of velocity lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Each particle takes one of these colours at birth; white when empty.</summary>
    public List<Color> StartColors { get; } = [];

    /// <summary>Size at the end of life, as a multiple of the start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>Alpha falls to zero over the last <see cref="FadeOutShare"/> of each life (0 = no fade).</summary>
    public float FadeOutShare { get; set; } = 0.3f;

    /// <summary>Seeds the random draws, so a replay gives the same particles.</summary>
    public int Seed
    {
        set => _random = new Random(value);
    }

    /// <summary>Live particles, in no particular order; valid until the next update or play call.</summary>
    public ReadOnlySpan<Particle> Particles => new(_buffer, 0, _count);

    public int ParticleCount => _count;

    public bool IsEmitting => _emitting;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    /// <summary>Starts a new cycle (its burst comes at once) or, if already emitting, keeps going.</summary>
    public void Play()
    {
        if (_emitting) return;
        _emitting = true;
        _cycleTime = 0;
        _emitDebt = 0;
        _startPending = false;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _startPending = false;
        if (clear) Clear();
    }

    /// <summary>Removes all live particles at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Releases <paramref name="count"/> particles now (as many as fit).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var origin = Awoken && !IsDestroyed ? Transform.Position : Vector3.Zero;
        var rotation = Awoken && !IsDestroyed ? Transform.Rotation : Quaternion.Identity;
        var axis = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Vector3.Transform(Direction, rotation)) : Vector3.UnitY;
        for (var i = 0; i < count && _count < _buffer.Length; i++)
            Spawn(ref _buffer[_count++], origin, axis);
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake) _startPending = true;
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (_startPending) Play();
        if (dt <= 0) return;
        Age(dt);
        if (!_emitting) return;
        var remaining = dt;
        while (remaining > 0 && _emitting)
        {
            var slice = Duration > 0 ? Math.Min(remaining, Duration - _cycleTime) : remaining;
            if (slice < 0) slice = 0;
            _emitDebt += EmissionRate * slice;
            var n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
            _cycleTime += slice;
            remaining -= slice;
            if (Duration > 0 && _cycleTime >= Duration - 1e-6f)
            {
                if (!Looping)
                {
                    _emitting = false;
                    break;
                }
                _cycleTime = 0;
                Emit(BurstCount);
            }
            if (slice == 0 && remaining > 0 && Duration <= 0) break;
        }
    }

    private void Age(float dt)
    {
        var g = new Vector3(0, -Gravity * GravityModifier * dt, 0);
        var drag = Drag > 0 ? MathF.Max(0, 1 - Drag * dt) : 1f;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _buffer[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _buffer[i] = _buffer[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + g) * drag;
            p.Position += p.Velocity * dt;
            p.Angle += p.AngularSpeed * dt;
            var t = p.NormalizedAge;
            p.Size = p.StartSize * (1 + (EndSizeFactor - 1) * t);
            var alpha = FadeOutShare > 0 && t > 1 - FadeOutShare ? (1 - t) / FadeOutShare : 1f;
            p.Color = p.StartColor with { A = p.StartColor.A * alpha };
            i++;
        }
    }

    private void Spawn(ref Particle p, Vector3 origin, Vector3 axis)
    {
        var dir = ConeDirection(axis, SpreadAngle * MathF.PI / 180f);
        p.Position = EmitRadius > 0 ? origin + RandomInSphere() * EmitRadius : origin;
        p.Velocity = dir * Range(StartSpeedMin, StartSpeedMax);
        p.Axis = RandomUnit();
        p.Angle = (float)(_random.NextDouble() * Math.Tau);
        p.AngularSpeed = Range(AngularSpeedMin, AngularSpeedMax);
        p.StartSize = p.Size = Range(StartSizeMin, StartSizeMax);
        p.StartColor = p.Color = StartColors.Count == 0 ? Color.White : StartColors[_random.Next(StartColors.Count)];
        p.Age = 0;
        p.Lifetime = MathF.Max(1e-3f, Range(StartLifetimeMin, StartLifetimeMax));
    }

    private float Range(float min, float max) => max <= min ? min : min + (float)_random.NextDouble() * (max - min);

    /// <summary>A direction uniformly spread over the cap of the cone around <paramref name="axis"/>.</summary>
    private Vector3 ConeDirection(Vector3 axis, float halfAngle)
    {
        var cosMax = MathF.Cos(Math.Clamp(halfAngle, 0f, MathF.PI));
        var cos = 1 - (float)_random.NextDouble() * (1 - cosMax);
        var sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        var phi = (float)(_random.NextDouble() * Math.Tau);
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return axis * cos + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sin;
    }

    private Vector3 RandomUnit()
    {
        var z = (float)(_random.NextDouble() * 2 - 1);
        var phi = (float)(_random.NextDouble() * Math.Tau);
        var r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private Vector3 RandomInSphere() => RandomUnit() * MathF.Cbrt((float)_random.NextDouble());
}
