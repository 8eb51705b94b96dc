using System.Numerics;
using Jitter2.LinearMath;

namespace TrioSplash.Engine.Physics;

/// <summary>
/// Answers short ray casts from a grid of the world's shapes on the ground plane, built from their
/// bounding boxes when the poses last changed. A ray tests the shapes whose boxes share a cell with
/// the ray's box and lie near the ray itself, with the same per-shape test and the same "closest hit"
/// rule as the world's tree, so it finds the same collider; it skips the tree walk, which grows with
/// the world. Whether a ray may see a shape (its layer, trigger or not) is noted beside it at the build:
/// the world builds again after any change of those, so a ray turns most shapes away without reading them.
/// </summary>
internal sealed class RayGrid
{
    /// <summary>Edge of a cell in world units; a sensing ray is a few units long.</summary>
    public const float CellSize = 4f;

    /// <summary>Longer rays go to the tree: they would cross too many cells.</summary>
    public const float MaxRayLength = 4f * CellSize;

    // Shapes whose box covers more cells than this are tested by every ray instead.
    private const int MaxCellsPerShape = 16;

    // Cell entries grouped by hash bucket, each with its cell key, its shape and that shape's box: the
    // candidates of a cell lie side by side, and most are turned away without touching the shape itself.
    private int[] _bucketStart = new int[65];
    private int[] _cursor = new int[64];
    private Entry[] _entries = new Entry[256];

    // Per shape: the shape, its box and its cells as they stood at the build.
    private ColliderShape[] _shapes = new ColliderShape[256];
    private Bounds[] _bounds = new Bounds[256];
    private Seen[] _seen = new Seen[256];
    private CellRange[] _cells = new CellRange[256];
    private int _shapeCount;
    private readonly List<int> _large = new();

    /// <summary>The pose version the grid was built at; -1 before the first build.</summary>
    public long Version { get; private set; } = -1;

    public void Build(List<ColliderProxy> colliders, long version)
    {
        Version = version;
        var previousShapes = _shapeCount;
        _shapeCount = 0;
        _large.Clear();
        // The table only grows: a world that loses colliders keeps it, and steps without new ones allocate nothing.
        var size = _cursor.Length;
        while (size < colliders.Count * 4)
        {
            size <<= 1;
        }

        if (_cursor.Length != size)
        {
            _cursor = new int[size];
            _bucketStart = new int[size + 1];
        }

        if (_shapes.Length < colliders.Count)
        {
            var capacity = Math.Max(colliders.Count, _shapes.Length * 2);
            Array.Resize(ref _shapes, capacity);
            Array.Resize(ref _bounds, capacity);
            Array.Resize(ref _seen, capacity);
            Array.Resize(ref _cells, capacity);
        }

        // Count the entries of each bucket; the one pass that reads the shapes.
        Array.Clear(_cursor);
        var mask = size - 1;
        var entries = 0;
        foreach (var p in colliders)
        {
            if (p.Removed || p.Shape is not { } shape || !InWorld(shape))
            {
                continue;
            }

            var box = shape.WorldBoundingBox;
            var index = _shapeCount++;
            _shapes[index] = shape;
            _bounds[index] = new Bounds(box.Min, box.Max);
            _seen[index] = new Seen(1 << p.Layer, p.IsTrigger);
            var (x0, z0) = Cell(box.Min.X, box.Min.Z);
            var (x1, z1) = Cell(box.Max.X, box.Max.Z);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerShape)
            {
                _cells[index] = new CellRange(0, 0, -1, -1);
                _large.Add(index);
                continue;
            }

            _cells[index] = new CellRange(x0, z0, x1, z1);
            for (var x = x0; x <= x1; x++)
            {
                for (var z = z0; z <= z1; z++)
                {
                    _cursor[Hash(Key(x, z)) & mask]++;
                    entries++;
                }
            }
        }

        // Each bucket's slice ends where the next begins; filled from its end, it lists later shapes first.
        var sum = 0;
        for (var i = 0; i < size; i++)
        {
            _bucketStart[i] = sum;
            sum += _cursor[i];
            _cursor[i] = sum;
        }

        _bucketStart[size] = sum;
        if (_entries.Length < entries)
        {
            _entries = new Entry[Math.Max(entries, _entries.Length * 2)];
        }

        for (var index = 0; index < _shapeCount; index++)
        {
            var range = _cells[index];
            ref readonly var bounds = ref _bounds[index];
            var seen = _seen[index];
            for (var x = range.X0; x <= range.X1; x++)
            {
                for (var z = range.Z0; z <= range.Z1; z++)
                {
                    var key = Key(x, z);
                    _entries[--_cursor[Hash(key) & mask]] = new Entry(key, index, seen, bounds);
                }
            }
        }

        // Shapes that have left the world are not kept alive by the grid.
        if (_shapeCount < previousShapes)
        {
            Array.Clear(_shapes, _shapeCount, previousShapes - _shapeCount);
        }
    }

    /// <summary>
    /// The closest shape on a layer of the mask (a trigger only with <paramref name="hitTriggers"/>) that the ray
    /// hits before <paramref name="maxDistance"/> (exclusive).
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, bool hitTriggers,
        out ColliderShape? hitShape, out JVector hitNormal, out float hitLambda)
    {
        hitShape = null;
        hitNormal = JVector.Zero;
        hitLambda = maxDistance;
        var end = origin + dir * maxDistance;
        var (x0, z0) = Cell(MathF.Min(origin.X, end.X), MathF.Min(origin.Z, end.Z));
        var (x1, z1) = Cell(MathF.Max(origin.X, end.X), MathF.Max(origin.Z, end.Z));
        var segment = new Segment(origin, dir, maxDistance);
        JVector o = origin;
        JVector d = dir;
        var mask = _cursor.Length - 1;
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                var key = Key(x, z);
                var bucket = Hash(key) & mask;
                var last = _bucketStart[bucket + 1];
                for (var i = _bucketStart[bucket]; i < last; i++)
                {
                    ref readonly var entry = ref _entries[i];
                    if (entry.Key == key && entry.Seen.By(layerMask, hitTriggers) && segment.Touches(entry.Bounds) &&
                        Test(_shapes[entry.Shape], o, d, ref hitShape, ref hitNormal, ref hitLambda))
                    {
                        segment.ShortenTo(hitLambda);
                    }
                }
            }
        }

        foreach (var index in _large)
        {
            if (_seen[index].By(layerMask, hitTriggers) && segment.Touches(_bounds[index]) &&
                Test(_shapes[index], o, d, ref hitShape, ref hitNormal, ref hitLambda))
            {
                segment.ShortenTo(hitLambda);
            }
        }

        return hitShape is not null;
    }

    /// <summary>True when the shape is the new closest hit.</summary>
    private static bool Test(ColliderShape shape, in JVector o, in JVector d, ref ColliderShape? hitShape, ref JVector hitNormal,
        ref float hitLambda)
    {
        // A shape in several cells of the ray is tested again; the same lambda never replaces itself.
        if (ReferenceEquals(shape, hitShape))
        {
            return false;
        }

        if (shape.RayCast(o, d, out var normal, out var lambda) && lambda < hitLambda)
        {
            hitShape = shape;
            hitNormal = normal;
            hitLambda = lambda;
            return true;
        }

        return false;
    }

    // The shapes the world's tree holds: on a body that is in the world, and still their collider's shape. Every
    // change of that bumps the world's pose version, so it holds from one build to the next.
    private static bool InWorld(ColliderShape shape) =>
        shape.RigidBody is not null && !shape.Owner.Removed && !shape.Owner.Body.Removed && ReferenceEquals(shape.Owner.Shape, shape);

    public void Clear()
    {
        Version = -1;
        _shapeCount = 0;
        _large.Clear();
        Array.Clear(_shapes);
    }

    private static (int X, int Z) Cell(float x, float z) =>
        ((int)Math.Clamp(MathF.Floor(x / CellSize), -1e9f, 1e9f), (int)Math.Clamp(MathF.Floor(z / CellSize), -1e9f, 1e9f));

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    // Cells near each other land in buckets near each other (the bits of x and z interleaved): a build or a
    // run of rays that walks through neighbouring cells stays in a few lines of the tables instead of
    // jumping about them. A bucket's entries of one cell keep their order, so the answers are the same.
    private static int Hash(long key) => (int)(Spread((uint)(key >> 32)) | (Spread((uint)key) << 1));

    private static uint Spread(uint v)
    {
        v &= 0xFFFF;
        v = (v | (v << 8)) & 0x00FF00FF;
        v = (v | (v << 4)) & 0x0F0F0F0F;
        v = (v | (v << 2)) & 0x33333333;
        return (v | (v << 1)) & 0x55555555;
    }

    private readonly record struct Bounds(Vector3 Min, Vector3 Max);

    private readonly record struct CellRange(int X0, int Z0, int X1, int Z1);

    /// <summary>What a ray needs to know to see a shape at all: its layer's bit and whether it is a trigger.</summary>
    private readonly record struct Seen(int LayerBit, bool IsTrigger)
    {
        public bool By(int layerMask, bool hitTriggers) => (LayerBit & layerMask) != 0 && (hitTriggers || !IsTrigger);
    }

    private readonly record struct Entry(long Key, int Shape, Seen Seen, Bounds Bounds);

    /// <summary>
    /// The ray up to its length, for a slab test against boxes grown by a margin: a box it does not touch
    /// holds no point the exact test could report before that length, rounding included.
    /// </summary>
    private struct Segment
    {
        private readonly Vector3 _origin;
        private readonly Vector3 _inverse;
        private readonly bool _parallelX;
        private readonly bool _parallelY;
        private readonly bool _parallelZ;
        private readonly float _margin;
        private float _length;

        public Segment(Vector3 origin, Vector3 dir, float length)
        {
            _origin = origin;
            _parallelX = MathF.Abs(dir.X) < 1e-20f;
            _parallelY = MathF.Abs(dir.Y) < 1e-20f;
            _parallelZ = MathF.Abs(dir.Z) < 1e-20f;
            _inverse = new Vector3(_parallelX ? 0f : 1f / dir.X, _parallelY ? 0f : 1f / dir.Y, _parallelZ ? 0f : 1f / dir.Z);

            // Far more than the rounding of a hit point at these coordinates.
            var reach = MathF.Max(MathF.Abs(origin.X), MathF.Max(MathF.Abs(origin.Y), MathF.Abs(origin.Z))) + length;
            _margin = 1e-3f + reach * 1e-5f;
            _length = length + _margin;
        }

        /// <summary>After a hit only a nearer one can win: shapes wholly beyond it need no test.</summary>
        public void ShortenTo(float lambda) => _length = MathF.Min(_length, lambda + _margin);

        public readonly bool Touches(in Bounds box)
        {
            var lo = 0f;
            var hi = _length;
            return Slab(_origin.X, _inverse.X, _parallelX, box.Min.X, box.Max.X, ref lo, ref hi) &&
                Slab(_origin.Y, _inverse.Y, _parallelY, box.Min.Y, box.Max.Y, ref lo, ref hi) &&
                Slab(_origin.Z, _inverse.Z, _parallelZ, box.Min.Z, box.Max.Z, ref lo, ref hi);
        }

        private readonly bool Slab(float o, float inverse, bool parallel, float min, float max, ref float lo, ref float hi)
        {
            min -= _margin;
            max += _margin;
            if (parallel)
            {
                return o >= min && o <= max;
            }

            var t0 = (min - o) * inverse;
            var t1 = (max - o) * inverse;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            lo = MathF.Max(lo, t0);
            hi = MathF.Min(hi, t1);
            return lo <= hi;
        }
    }
}
