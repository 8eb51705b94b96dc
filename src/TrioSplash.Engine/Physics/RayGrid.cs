using System.Numerics;
using Jitter2.LinearMath;

namespace TrioSplash.Engine.Physics;

/// <summary>
/// Answers short ray casts from a grid of the world's shapes on the ground plane, built from their
/// bounding boxes when the poses last changed. A ray tests exactly the shapes whose boxes share a
/// cell with the ray's box, with the same per-shape test and the same "closest hit" rule as the
/// world's tree, so it finds the same collider; it skips the tree walk, which grows with the world.
/// </summary>
internal sealed class RayGrid
{
    /// <summary>Edge of a cell in world units; a sensing ray is a few units long.</summary>
    public const float CellSize = 4f;

    /// <summary>Longer rays go to the tree: they would cross too many cells.</summary>
    public const float MaxRayLength = 4f * CellSize;

    // Shapes whose box covers more cells than this are tested by every ray instead.
    private const int MaxCellsPerShape = 16;

    private int[] _heads = [];
    private int[] _next = new int[256];
    private long[] _keys = new long[256];
    private ColliderShape[] _shapes = new ColliderShape[256];
    private int _count;
    private readonly List<ColliderShape> _large = new();

    /// <summary>The pose version the grid was built at; -1 before the first build.</summary>
    public long Version { get; private set; } = -1;

    public void Build(List<ColliderProxy> colliders, long version)
    {
        Version = version;
        _count = 0;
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
            var (x0, z0) = Cell(box.Min.X, box.Min.Z);
            var (x1, z1) = Cell(box.Max.X, box.Max.Z);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerShape)
            {
                _large.Add(shape);
                continue;
            }

            for (var x = x0; x <= x1; x++)
            {
                for (var z = z0; z <= z1; z++)
                {
                    Add(Key(x, z), shape);
                }
            }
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
                        Test(_shapes[i], o, d, accepts, ref hitShape, ref hitNormal, ref hitLambda);
                    }
                }
            }
        }

        foreach (var shape in _large)
        {
            Test(shape, o, d, accepts, ref hitShape, ref hitNormal, ref hitLambda);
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

    private void Add(long key, ColliderShape shape)
    {
        if (_count == _shapes.Length)
        {
            Array.Resize(ref _shapes, _count * 2);
            Array.Resize(ref _keys, _count * 2);
            Array.Resize(ref _next, _count * 2);
        }

        var bucket = Hash(key) & (_heads.Length - 1);
        _shapes[_count] = shape;
        _keys[_count] = key;
        _next[_count] = _heads[bucket];
        _heads[bucket] = _count;
        _count++;
    }

    public void Clear()
    {
        Version = -1;
        _count = 0;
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
}
