using System.Numerics;

namespace Lustrava.Engine.Raylib.Rendering;

/// <summary>
/// Gathers the solid draws of a frame into batches of one key (mesh and drawing state; each member
/// carries its own matrix, colour and surface), so each batch is one instanced call. Batches come
/// out in the order of their nearest member: drawing near things first lets the depth test skip the
/// shading of what they hide; so do the members of a batch. Reused frame after frame without allocating once its lists have grown.
/// </summary>
internal sealed class InstanceBatcher<TKey> where TKey : IEquatable<TKey>
{
    private readonly Dictionary<TKey, int> _index = [];
    private readonly List<Batch> _batches = [];
    private readonly List<Batch> _order = [];
    private int _used;

    public sealed class Batch
    {
        private MeshInstance[] _instances = new MeshInstance[4];
        private float[] _orders = new float[4];

        public TKey Key { get; internal set; } = default!;

        /// <summary>Smallest sort key of the members: where the batch is drawn among the others.</summary>
        public float Order { get; internal set; }

        public int Count { get; private set; }

        /// <summary>The members, each with its world matrix and its own colour and surface, ready to draw.</summary>
        public ReadOnlySpan<MeshInstance> Instances => _instances.AsSpan(0, Count);

        internal void Reset(TKey key, float order)
        {
            Key = key;
            Order = order;
            Count = 0;
        }

        internal void Add(in MeshInstance instance, float order)
        {
            if (Count == _instances.Length)
            {
                Array.Resize(ref _instances, _instances.Length * 2);
                Array.Resize(ref _orders, _instances.Length);
            }
            _orders[Count] = order;
            _instances[Count++] = instance;
            if (order < Order) Order = order;
        }

        /// <summary>Puts the members nearest first: one call draws them in this order, and hidden pixels are then skipped.</summary>
        internal void SortMembers() => Array.Sort(_orders, _instances, 0, Count);
    }

    public void Clear()
    {
        _index.Clear();
        _order.Clear();
        _used = 0;
    }

    /// <summary>Adds one draw of <paramref name="key"/>; a smaller <paramref name="order"/> is drawn earlier.</summary>
    public void Add(TKey key, in MeshInstance instance, float order)
    {
        if (!_index.TryGetValue(key, out var i))
        {
            i = _used++;
            if (i == _batches.Count) _batches.Add(new Batch());
            _batches[i].Reset(key, order);
            _index[key] = i;
        }
        _batches[i].Add(instance, order);
    }

    /// <summary>The batches of this frame, nearest first, and the members of each nearest first.</summary>
    public List<Batch> Sorted()
    {
        _order.Clear();
        for (var i = 0; i < _used; i++)
        {
            _batches[i].SortMembers();
            _order.Add(_batches[i]);
        }
        _order.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        return _order;
    }
}
