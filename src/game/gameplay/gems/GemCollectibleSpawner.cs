using System.Collections;
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Routines;
using Lustrava.Engine.Tweening;
using Lustrava.Game.Gameplay.Pool;

namespace Lustrava.Game.Gameplay.Gems;

/// <summary>
/// A gem dispenser: shows the colour it serves as a spinning gem and keeps dropping gems of that
/// colour from the object pool; an uncaught gem falls a short way and goes back to the pool.
/// </summary>
public sealed class GemCollectibleSpawner : Behaviour
{
    public const string GemTagPrefix = "gem_";

    private readonly List<string> _colorKeys = [];
    private readonly Dictionary<string, string> _poolTags = [];
    private WaitSeconds? _wait;
    private Routine? _dropRoutine;
    private GameObject? _currentGemMesh;

    /// <summary>Template data: the colours this dispenser may use, with their display models.</summary>
    public List<ToggleableColor> EnabledColors { get; set; } =
    [
        new("blue", false, null),
        new("green", false, null),
        new("pink", false, null),
        new("red", false, null),
        new("white", false, null),
        new("yellow", false, null),
    ];

    public float SpawnInterval { get; set; } = 0.15f;

    /// <summary>Where gems start falling; the dispenser itself when not set.</summary>
    public Transform? StartPoint { get; set; }

    public float FallDistance { get; set; } = 2f;

    public float FallDuration { get; set; } = 1f;

    /// <summary>Gems start up to this far from the start point along x and z.</summary>
    public float RandomPositionRange { get; set; }

    public Random Random { get; set; } = GameRandom.Shared;

    /// <summary>The colours in use.</summary>
    public IReadOnlyList<string> ColorKeys => _colorKeys;

    /// <summary>The display model shown now.</summary>
    public GameObject? CurrentGemMesh => _currentGemMesh;

    protected override void Awake()
    {
        _wait = new WaitSeconds(SpawnInterval);
        _colorKeys.Clear();
        foreach (var c in EnabledColors)
            if (c.Enabled) _colorKeys.Add(c.Color);
        if (_colorKeys.Count == 0 && EnabledColors.Count > 0) _colorKeys.Add(EnabledColors[0].Color);
    }

    protected override void OnEnable()
    {
        _dropRoutine = StartRoutine(DropRoutine());
        if (_currentGemMesh is not null) Spin(_currentGemMesh);
    }

    protected override void OnDisable()
    {
        if (_currentGemMesh is not null) Tweens.Kill(_currentGemMesh.Transform);
        StopRoutine(_dropRoutine);
        _dropRoutine = null;
    }

    /// <summary>Serves <paramref name="count"/> colours drawn from the enabled ones, without repeats.</summary>
    public void SetRandomColors(int count)
    {
        _colorKeys.Clear();
        var candidates = new List<string>();
        foreach (var c in EnabledColors)
            if (c.Enabled) candidates.Add(c.Color);
        count = Math.Clamp(count, 0, candidates.Count);
        for (var i = 0; i < count; i++)
        {
            var pick = candidates.GetRandomElement(random: Random);
            candidates.Remove(pick);
            _colorKeys.Add(pick);
        }
        SetGem();
    }

    /// <summary>Serves the given colours that name an entry, enabled or not; the first entry's colour if none does.</summary>
    public void UpdateColors(IEnumerable<string> colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        _colorKeys.Clear();
        foreach (var color in colors)
            if (EnabledColors.Exists(c => c.Color == color)) _colorKeys.Add(color);
        if (_colorKeys.Count == 0 && EnabledColors.Count > 0) _colorKeys.Add(EnabledColors[0].Color);
    }

    /// <summary>Shows the model of the first colour in use, spinning.</summary>
    public void SetGem()
    {
        if (_currentGemMesh is not null)
        {
            Tweens.Kill(_currentGemMesh.Transform);
            _currentGemMesh.SetActive(false);
            _currentGemMesh = null;
        }
        if (_colorKeys.Count == 0)
        {
            // Only a template without any enabled colour gets here: show nothing rather than a wrong colour.
            EngineLog.Warning($"GemCollectibleSpawner on {GameObject.Name} has no colour to show.");
            return;
        }
        var entry = EnabledColors.Find(c => c.Color == _colorKeys[0]);
        _currentGemMesh = entry.Mesh;
        if (_currentGemMesh is null) return;
        _currentGemMesh.SetActive(true);
        Spin(_currentGemMesh);
    }

    private static void Spin(GameObject mesh)
    {
        var t = mesh.Transform;
        Tweens.Kill(t);
        t.RotateLocalBy(new Vector3(0, 360, 0), 2f)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Incremental)
            .SetTarget(t);
    }

    private IEnumerator DropRoutine()
    {
        while (true)
        {
            yield return _wait;
            DropGem();
            yield return null;
        }
    }

    private void DropGem()
    {
        if (_colorKeys.Count == 0) return;
        var pool = ObjectPool.Instance;
        if (pool is null) return;
        var tag = PoolTag(_colorKeys[Random.Next(_colorKeys.Count)]);
        var start = (StartPoint ?? Transform).Position;
        var r = RandomPositionRange;
        var position = new Vector3(
            start.X + (float)(Random.NextDouble() * 2 - 1) * r,
            start.Y,
            start.Z + (float)(Random.NextDouble() * 2 - 1) * r);
        var gem = pool.SpawnFromPool(tag, position, RandomRotation());
        if (gem is null) return;
        var t = gem.Transform;
        t.LocalScale = new Vector3(4f);
        var endY = t.Position.Y - FallDistance;
        t.MoveYTo(endY, FallDuration)
            .SetTarget(t)
            .OnComplete(gem.GetComponent<GemBehaviour>()?.ReturnToPool ?? GemBehaviour.MakeReturn(gem));
    }

    private string PoolTag(string color)
    {
        if (!_poolTags.TryGetValue(color, out var tag)) _poolTags[color] = tag = GemTagPrefix + color;
        return tag;
    }

    /// <summary>A rotation drawn uniformly over all orientations.</summary>
    private Quaternion RandomRotation()
    {
        var u1 = Random.NextDouble();
        var u2 = Random.NextDouble() * 2 * Math.PI;
        var u3 = Random.NextDouble() * 2 * Math.PI;
        var a = Math.Sqrt(1 - u1);
        var b = Math.Sqrt(u1);
        return Quaternion.Normalize(new Quaternion(
            (float)(a * Math.Sin(u2)), (float)(a * Math.Cos(u2)), (float)(b * Math.Sin(u3)), (float)(b * Math.Cos(u3))));
    }
}
