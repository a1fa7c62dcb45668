using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Splines;
using Lustrava.Game.Gameplay.Movement;
using Lustrava.Game.Gameplay.Pool;

namespace Lustrava.Game.Gameplay.Generation;

/// <summary>
/// The placement rule of one kind of track object, stepped along the track by
/// <see cref="RandomGenerationController"/>: eligibility, combos, lanes, and the object's setup.
/// </summary>
public abstract class BaseRandomGenerationData
{
    protected readonly List<GameObject> _objects = [];
    protected int _currentAmount;
    protected MultipleSpawnData? _currentSpawnData;
    protected int _currentComboCount;
    protected Spline? _spline;
    protected float _currentT;

    public ObjectTemplate? Template { get; set; }

    public int MaxAmount { get; set; } = 50;

    /// <summary>Percent chance of a placement at an eligible track position.</summary>
    public float ChanceToGenerate { get; set; } = 50f;

    public float MinDistanceBetweenSelf { get; set; }

    /// <summary>Placements only for t in [x, y], both ends included.</summary>
    public Vector2 CreationRange { get; set; } = new(0, 1);

    /// <summary>Lane offsets across the track.</summary>
    public List<float> AvailablePositions { get; set; } = [];

    public int CurrentAmount => _currentAmount;

    /// <summary>The objects of the latest placement.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>The controller whose distances, random source and object tree this rule uses.</summary>
    internal RandomGenerationController? Controller { get; set; }

    protected Random Random => Controller?.Random ?? GameRandom.Shared;

    /// <summary>The track point of this kind's latest placement.</summary>
    protected abstract Vector3 LastGeneratedPosition { get; set; }

    public virtual void Initialize(Spline spline)
    {
        _spline = spline ?? throw new ArgumentNullException(nameof(spline));
        _currentSpawnData = null;
        _currentComboCount = 0;
        _currentAmount = 0;
        _objects.Clear();
    }

    /// <summary>Places this kind at t if the rules allow; the new objects, or null.</summary>
    public IReadOnlyList<GameObject>? TryGenerate(float t)
    {
        if (_spline is null || Template is null || !IsGeneratable(t)) return null;
        _objects.Clear();
        _currentT = t;
        var p = _spline.EvaluatePosition(t);
        var d = Vector3.Distance(p, LastGeneratedPosition);
        if (_currentSpawnData is { } combo)
        {
            if (d < combo.MinDistanceBetweenCombo) return null;
            _currentComboCount++;
            PlaceComboStep(combo, p);
            if (_currentComboCount >= combo.MaxSpawnCombo) _currentSpawnData = null;
        }
        else
        {
            if (d < MinDistanceBetweenSelf) return null;
            PlaceFirst(p);
        }
        _currentAmount++;
        LastGeneratedPosition = p;
        return _objects;
    }

    /// <summary>A placement outside a combo; it may start one.</summary>
    protected abstract void PlaceFirst(Vector3 splinePos);

    /// <summary>A later placement of the running combo.</summary>
    protected abstract void PlaceComboStep(MultipleSpawnData combo, Vector3 splinePos);

    /// <summary>Starts <paramref name="combo"/> when it has more than one placement.</summary>
    protected void BeginCombo(MultipleSpawnData combo)
    {
        _currentComboCount = 1;
        if (combo.MaxSpawnCombo > 1) _currentSpawnData = combo;
    }

    protected virtual bool IsGeneratable(float t) =>
        t >= CreationRange.X && t <= CreationRange.Y && _currentAmount < MaxAmount && Random.NextDouble() < ChanceToGenerate / 100.0;

    protected static float Distance(Vector3 p, Vector3 q) => Vector3.Distance(p, q);

    /// <summary>
    /// One object on lane <paramref name="posIndex"/> (-1: a random lane; offset 0 without lanes),
    /// facing along the track and moved across it by the lane's offset.
    /// </summary>
    public void CreateObject(int posIndex, Vector3 splinePos)
    {
        var offset = posIndex >= 0
            ? AvailablePositions[posIndex]
            : AvailablePositions.Count > 0 ? AvailablePositions[Random.Next(AvailablePositions.Count)] : 0f;
        var heading = Heading(_currentT);
        var go = Template!.Instantiate(splinePos, heading);
        go.Transform.Position = splinePos + Vector3.Transform(Vector3.UnitX, heading) * offset;
        OnObjectCreated(go, offset);
        _objects.Add(go);
    }

    /// <summary>Sets up a new object; kinds add their own steps.</summary>
    public virtual void OnObjectCreated(GameObject obj, float laneOffset)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.GetComponent<DisableFarObjectBehaviour>()?.Init(_currentT);
    }

    /// <summary>Parents under the controller's object, keeping the world pose.</summary>
    protected void Adopt(GameObject obj)
    {
        if (Controller.IsAlive()) obj.Transform.SetParent(Controller.Transform);
    }

    /// <summary>
    /// The rotation that turns forward (-z) along the track at t, about world up. Lanes lie along
    /// its x axis, so they run across the track wherever it turns.
    /// </summary>
    protected Quaternion Heading(float t) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawOf(t) * MathF.PI / 180f);

    /// <summary>The track's heading at t in degrees about world up (0 along -z).</summary>
    protected float YawOf(float t)
    {
        var tangent = _spline!.EvaluateTangent(t);
        if (MathF.Abs(tangent.X) < 1e-6f && MathF.Abs(tangent.Z) < 1e-6f) return 0f;
        return MathF.Atan2(-tangent.X, -tangent.Z) * 180f / MathF.PI;
    }
}
