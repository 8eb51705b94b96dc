using System.Numerics;

namespace TrioSplash.Game.Content;

/// <summary>Distances along a path's control polygon: what the loader can check before any spline exists.</summary>
public static class PathMath
{
    public static Vector3 ToVector(float[] p) => new(p[0], p[1], p[2]);

    public static List<Vector3> ToVectors(IEnumerable<float[]> points) => points.Select(ToVector).ToList();

    public static float Length(IReadOnlyList<Vector3> points)
    {
        var length = 0f;
        for (var i = 1; i < points.Count; i++)
        {
            length += Vector3.Distance(points[i - 1], points[i]);
        }

        return length;
    }

    /// <summary>The point at a distance from the start along the polygon (clamped to its ends).</summary>
    public static Vector3 PointAt(IReadOnlyList<Vector3> points, float distance)
    {
        if (points.Count == 0)
        {
            return Vector3.Zero;
        }

        if (distance <= 0f)
        {
            return points[0];
        }

        for (var i = 1; i < points.Count; i++)
        {
            var segment = Vector3.Distance(points[i - 1], points[i]);
            if (distance <= segment && segment > 0f)
            {
                return Vector3.Lerp(points[i - 1], points[i], distance / segment);
            }

            distance -= segment;
        }

        return points[^1];
    }

    /// <summary>The least distance between a point and the polygon.</summary>
    public static float DistanceTo(IReadOnlyList<Vector3> points, Vector3 p)
    {
        if (points.Count == 1)
        {
            return Vector3.Distance(points[0], p);
        }

        var best = float.PositiveInfinity;
        for (var i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var ab = points[i] - a;
            var lengthSquared = ab.LengthSquared();
            var t = lengthSquared > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
            best = Math.Min(best, Vector3.Distance(a + ab * t, p));
        }

        return best;
    }
}
