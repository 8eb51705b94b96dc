using System.Numerics;
using Jitter2.LinearMath;

namespace TrioSplash.Engine.Physics;

/// <summary>
/// Answers short ray casts from a grid of the world's shapes on the ground plane, built from their
/// bounding boxes when the poses last changed. A ray tests the shapes whose boxes share a cell with
/// the ray's box and lie near the ray itself, with the same per-shape test and the same "closest hit"
/// rule as the world's tree, so it finds the same collider; it skips the tree walk, which grows with
/// the world.
/// </summary>
internal sealed class RayGrid
{
    /// <summary>Edge of a cell in world units; a sensing ray is a few units long.</summary>
    public const float CellSize = 4f;

    /// <summary>Longer rays go to the tree: they would cross too many cells.</summary>
    public const float MaxRayLength = 4f * CellSize;

    // Shapes whose box covers more cells than this are tested by every ray instead.
    private const int MaxCellsPerShape = 16;

    // Cell entries: a hash chain per bucket, each entry naming a shape by its index below.
    private int[] _heads = [];
    private int[] _next = new int[256];
    private long[] _keys = new long[256];
    private int[] _entryShape = new int[256];
    private int _count;

    // Per shape, its box as it stood at the build, side by side in one array: most shapes in a ray's
    // cells are nowhere near the ray, and this turns them away without touching the shape itself.
    private ColliderShape[] _shapes = new ColliderShape[256];
    private Bounds[] _bounds = new Bounds[256];
    private int _shapeCount;
    private readonly List<int> _large = new();

    /// <summary>The pose version the grid was built at; -1 before the first build.</summary>
    public long Version { get; private set; } = -1;

    public void Build(List<ColliderProxy> colliders, long version)
    {
        Version = version;
        var previousShapes = _shapeCount;
        _count = 0;
        _shapeCount = 0;
        _large.Clear();
        var shapes = 0;
        foreach (var p in colliders)
        {
            if (!p.Removed && p.Shape is not null)
            {
                shapes++;
            }
        }

        var size = 64;
        while (size < shapes * 4)
        {
            size <<= 1;
        }

        if (_heads.Length != size)
        {
            _heads = new int[size];
        }

        Array.Fill(_heads, -1);
        foreach (var p in colliders)
        {
            if (p.Shape is not { } shape || !InWorld(shape))
            {
                continue;
            }

            var box = shape.WorldBoundingBox;
            var index = AddShape(shape, box);
            var (x0, z0) = Cell(box.Min.X, box.Min.Z);
            var (x1, z1) = Cell(box.Max.X, box.Max.Z);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerShape)
            {
                _large.Add(index);
                continue;
            }

            for (var x = x0; x <= x1; x++)
            {
                for (var z = z0; z <= z1; z++)
                {
                    Add(Key(x, z), index);
                }
            }
        }

        // Shapes that have left the world are not kept alive by the grid.
        if (_shapeCount < previousShapes)
        {
            Array.Clear(_shapes, _shapeCount, previousShapes - _shapeCount);
        }
    }

    /// <summary>The closest accepted shape the ray hits before <paramref name="maxDistance"/> (exclusive).</summary>
    public bool RayCast(Vector3 origin, Vector3 dir, float maxDistance, Func<ColliderShape, bool> accepts,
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
        var mask = _heads.Length - 1;
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                var key = Key(x, z);
                for (var i = _heads[Hash(key) & mask]; i >= 0; i = _next[i])
                {
                    if (_keys[i] == key)
                    {
                        var index = _entryShape[i];
                        if (segment.Touches(_bounds[index]))
                        {
                            Test(_shapes[index], o, d, accepts, ref hitShape, ref hitNormal, ref hitLambda);
                        }
                    }
                }
            }
        }

        foreach (var index in _large)
        {
            if (segment.Touches(_bounds[index]))
            {
                Test(_shapes[index], o, d, accepts, ref hitShape, ref hitNormal, ref hitLambda);
            }
        }

        return hitShape is not null;
    }

    private static void Test(ColliderShape shape, in JVector o, in JVector d, Func<ColliderShape, bool> accepts,
        ref ColliderShape? hitShape, ref JVector hitNormal, ref float hitLambda)
    {
        // A shape in several cells of the ray is tested again; the same lambda never replaces itself.
        if (ReferenceEquals(shape, hitShape) || !InWorld(shape) || !accepts(shape))
        {
            return;
        }

        if (shape.RayCast(o, d, out var normal, out var lambda) && lambda < hitLambda)
        {
            hitShape = shape;
            hitNormal = normal;
            hitLambda = lambda;
        }
    }

    // The shapes the world's tree holds: on a body that is in the world, and still their collider's shape.
    private static bool InWorld(ColliderShape shape) =>
        shape.RigidBody is not null && !shape.Owner.Removed && !shape.Owner.Body.Removed && ReferenceEquals(shape.Owner.Shape, shape);

    private int AddShape(ColliderShape shape, in JBoundingBox box)
    {
        if (_shapeCount == _shapes.Length)
        {
            Array.Resize(ref _shapes, _shapeCount * 2);
            Array.Resize(ref _bounds, _shapeCount * 2);
        }

        _shapes[_shapeCount] = shape;
        _bounds[_shapeCount] = new Bounds(box.Min, box.Max);
        return _shapeCount++;
    }

    private void Add(long key, int shape)
    {
        if (_count == _keys.Length)
        {
            Array.Resize(ref _entryShape, _count * 2);
            Array.Resize(ref _keys, _count * 2);
            Array.Resize(ref _next, _count * 2);
        }

        var bucket = Hash(key) & (_heads.Length - 1);
        _entryShape[_count] = shape;
        _keys[_count] = key;
        _next[_count] = _heads[bucket];
        _heads[bucket] = _count;
        _count++;
    }

    public void Clear()
    {
        Version = -1;
        _count = 0;
        _shapeCount = 0;
        _large.Clear();
        Array.Clear(_shapes);
    }

    private static (int X, int Z) Cell(float x, float z) =>
        ((int)Math.Clamp(MathF.Floor(x / CellSize), -1e9f, 1e9f), (int)Math.Clamp(MathF.Floor(z / CellSize), -1e9f, 1e9f));

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private static int Hash(long key)
    {
        var h = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 33);
    }

    private readonly record struct Bounds(Vector3 Min, Vector3 Max);

    /// <summary>
    /// The ray up to its length, for a slab test against boxes grown by a margin: a box it does not touch
    /// holds no point the exact test could report before that length, rounding included.
    /// </summary>
    private readonly struct Segment
    {
        private readonly Vector3 _origin;
        private readonly Vector3 _inverse;
        private readonly bool _parallelX;
        private readonly bool _parallelY;
        private readonly bool _parallelZ;
        private readonly float _length;
        private readonly float _margin;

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

        public bool Touches(in Bounds box)
        {
            var lo = 0f;
            var hi = _length;
            return Slab(_origin.X, _inverse.X, _parallelX, box.Min.X, box.Max.X, ref lo, ref hi) &&
                Slab(_origin.Y, _inverse.Y, _parallelY, box.Min.Y, box.Max.Y, ref lo, ref hi) &&
                Slab(_origin.Z, _inverse.Z, _parallelZ, box.Min.Z, box.Max.Z, ref lo, ref hi);
        }

        private bool Slab(float o, float inverse, bool parallel, float min, float max, ref float lo, ref float hi)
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
