using System.Numerics;

namespace Lustrava.Engine.Raylib.Rendering;

/// <summary>
/// Gathers the solid draws of a frame into batches of the same mesh and surface, so each batch
/// is one instanced call. Batches come out in the order of their nearest member: drawing near
/// things first lets the depth test skip the shading of what they hide. Reused frame after frame
/// without allocating once its lists have grown.
/// </summary>
internal sealed class InstanceBatcher<TKey> where TKey : IEquatable<TKey>
{
    private readonly Dictionary<TKey, int> _index = [];
    private readonly List<Batch> _batches = [];
    private readonly List<Batch> _order = [];
    private int _used;

    public sealed class Batch
    {
        private Matrix4x4[] _transforms = new Matrix4x4[4];
        private Vector4[] _colors = new Vector4[4];
        private Vector4[] _surfaces = new Vector4[4];

        public TKey Key { get; internal set; } = default!;

        /// <summary>Smallest sort key of the members: where the batch is drawn among the others.</summary>
        public float Order { get; internal set; }

        public int Count { get; private set; }

        /// <summary>World matrices of the members; the first <see cref="Count"/> are valid.</summary>
        public Matrix4x4[] Transforms => _transforms;

        public ReadOnlySpan<Matrix4x4> Members => _transforms.AsSpan(0, Count);

        /// <summary>Each member's own colour and surface (what the key leaves to the members).</summary>
        public ReadOnlySpan<Vector4> Colors => _colors.AsSpan(0, Count);

        public ReadOnlySpan<Vector4> Surfaces => _surfaces.AsSpan(0, Count);

        internal void Reset(TKey key, float order)
        {
            Key = key;
            Order = order;
            Count = 0;
        }

        internal void Add(in Matrix4x4 world, float order, Vector4 color, Vector4 surface)
        {
            if (Count == _transforms.Length)
            {
                Array.Resize(ref _transforms, _transforms.Length * 2);
                Array.Resize(ref _colors, _transforms.Length);
                Array.Resize(ref _surfaces, _transforms.Length);
            }
            _colors[Count] = color;
            _surfaces[Count] = surface;
            _transforms[Count++] = world;
            if (order < Order) Order = order;
        }
    }

    public void Clear()
    {
        _index.Clear();
        _order.Clear();
        _used = 0;
    }

    /// <summary>
    /// Adds one draw of <paramref name="key"/>; a smaller <paramref name="order"/> is drawn earlier.
    /// <paramref name="color"/> and <paramref name="surface"/> are the member's own.
    /// </summary>
    public void Add(TKey key, in Matrix4x4 world, float order, Vector4 color = default, Vector4 surface = default)
    {
        if (!_index.TryGetValue(key, out var i))
        {
            i = _used++;
            if (i == _batches.Count) _batches.Add(new Batch());
            _batches[i].Reset(key, order);
            _index[key] = i;
        }
        _batches[i].Add(world, order, color, surface);
    }

    /// <summary>The batches of this frame, nearest first.</summary>
    public List<Batch> Sorted()
    {
        _order.Clear();
        for (var i = 0; i < _used; i++) _order.Add(_batches[i]);
        _order.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        return _order;
    }
}
