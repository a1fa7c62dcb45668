using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Logging;
using TavrinUtils;

namespace Lustrava.Game.Gameplay.Pool;

/// <summary>
/// Pools of reusable objects, one per tag. A pooled object is either queued (inactive, under its
/// pool's parent) or handed out (active, anywhere); an active object is never handed out again.
/// </summary>
public sealed class ObjectPool : SingletonBehaviour<ObjectPool>
{
    private readonly List<Pool> _pools = [];
    private readonly Dictionary<string, Pool> _poolDictionary = [];
    private readonly HashSet<Pool> _built = [];

    /// <summary>Scene data: the pools, built when the pool object is enabled.</summary>
    public List<Pool> Pools => _pools;

    public override void OnAwake()
    {
    }

    /// <summary>The pool registered under a tag, if any.</summary>
    public Pool? GetPool(string tag) => _poolDictionary.GetValueOrDefault(tag);

    /// <summary>
    /// Makes up to <paramref name="most"/> more copies for each built pool that has made fewer than
    /// <paramref name="target"/>: called while a level is being placed, so that the copies handed
    /// out later on the track are there already instead of being made in a running frame.
    /// </summary>
    public void TopUp(int target, int most)
    {
        foreach (var pool in _pools)
        {
            if (!_built.Contains(pool) || pool.Template is null) continue;
            for (var i = 0; i < most && pool.Made < target; i++) pool.Queue.Enqueue(CreateInactive(pool));
        }
    }

    protected override void OnEnable()
    {
        foreach (var pool in _pools)
        {
            // Enabling again must not fill the same pool a second time.
            if (!_built.Add(pool)) continue;
            if (pool.Template is null)
            {
                EngineLog.Error($"ObjectPool: pool '{pool.Tag}' is skipped: its template is empty.");
                continue;
            }
            if (string.IsNullOrEmpty(pool.Tag)) pool.Tag = pool.Template.Name;
            if (!pool.Parent.IsAlive())
                pool.Parent = new GameObject(pool.Tag + " Parent", Transform).Transform;
            for (var i = 0; i < pool.Size; i++) pool.Queue.Enqueue(CreateInactive(pool));
            _poolDictionary[pool.Tag] = pool;
        }
    }

    public GameObject? SpawnFromPool(string poolTag)
    {
        if (!_poolDictionary.TryGetValue(poolTag, out var pool))
        {
            EngineLog.Error("Pool with tag " + poolTag + " does not exist");
            return null;
        }
        // Objects destroyed with someone else's tree cannot come back.
        while (pool.Queue.Count > 0 && !pool.Queue.Peek().IsAlive()) pool.Queue.Dequeue();
        if (pool.Queue.Count == 0) pool.Queue.Enqueue(CreateInactive(pool));
        GameObject go;
        if (pool.Queue.Peek().ActiveSelf)
            go = pool.Template!.Instantiate(pool.Parent);
        else
            go = pool.Queue.Dequeue();
        go.SetActive(true);
        return go;
    }

    public GameObject? SpawnFromPool(string poolTag, Vector3 position, Quaternion rotation)
    {
        var go = SpawnFromPool(poolTag);
        if (go is null) return null;
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go;
    }

    public void ReturnToPool(string poolTag, GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!_poolDictionary.TryGetValue(poolTag, out var pool) || !obj.IsAlive()) return;
        obj.SetActive(false);
        obj.Transform.SetParent(pool.Parent);
        pool.Queue.Enqueue(obj);
    }

    private static GameObject CreateInactive(Pool pool)
    {
        pool.Made++;
        var go = pool.Template!.Instantiate(pool.Parent);
        go.SetActive(false);
        return go;
    }

    /// <summary>Reusable copies of one template.</summary>
    public sealed class Pool
    {
        public string Tag { get; set; } = string.Empty;

        public ObjectTemplate? Template { get; set; }

        /// <summary>Copies made in advance.</summary>
        public int Size { get; set; }

        public Transform? Parent { get; set; }

        internal Queue<GameObject> Queue { get; } = new();

        /// <summary>Copies waiting to be handed out.</summary>
        public int QueuedCount => Queue.Count;

        /// <summary>Copies made to be queued so far.</summary>
        public int Made { get; internal set; }
    }
}
