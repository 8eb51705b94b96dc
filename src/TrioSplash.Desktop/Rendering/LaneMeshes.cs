using System.Numerics;
using Raylib_cs;
using TrioSplash.Engine;
using TrioSplash.Engine.Splines;

namespace TrioSplash.Desktop.Rendering;

/// <summary>
/// Each path drawn as a slide lane that follows its spline: a floor between two low rails. A lane's
/// mesh is built once in the path's local space and rebuilt only when its control points change.
/// </summary>
internal sealed class LaneMeshes : IDisposable
{
    private const float Step = 0.3f;
    private readonly Dictionary<SplinePath, (Mesh Mesh, int Key)> _lanes = new();
    private readonly List<SplinePath> _stale = new();

    public float HalfWidth { get; set; } = 0.85f;

    public Mesh? Get(SplinePath path)
    {
        var key = KeyOf(path);
        if (_lanes.TryGetValue(path, out var lane))
        {
            if (lane.Key == key)
            {
                return lane.Mesh;
            }

            Raylib.UnloadMesh(lane.Mesh);
            _lanes.Remove(path);
        }

        if (path.ControlPoints.Count < 2 || path.Length < 0.05f)
        {
            return null;
        }

        var mesh = Build(path);
        _lanes[path] = (mesh, key);
        return mesh;
    }

    /// <summary>Frees the lanes of paths that are gone (a scene reload makes new ones).</summary>
    public void Sweep()
    {
        _stale.Clear();
        foreach (var path in _lanes.Keys)
        {
            if (!Component.Alive(path))
            {
                _stale.Add(path);
            }
        }

        foreach (var path in _stale)
        {
            Raylib.UnloadMesh(_lanes[path].Mesh);
            _lanes.Remove(path);
        }
    }

    private static int KeyOf(SplinePath path)
    {
        var hash = new HashCode();
        foreach (var p in path.ControlPoints)
        {
            hash.Add(p);
        }

        hash.Add(path.Kind);
        return hash.ToHashCode();
    }

    private Mesh Build(SplinePath path)
    {
        var length = path.Length;
        var samples = Math.Clamp((int)MathF.Ceiling(length / Step), 2, 4000);
        var floor = new Color(150, 228, 240, 0);
        var rail = new Color(255, 255, 255, 0);
        var stripe = new Color(255, 140, 90, 0);
        var w = HalfWidth;
        // The lane's edges at even steps along the path: floor edges, rail tops, outer edges of the tops.
        var edges = new Vector3[samples + 1, 6];
        var sides = new Vector3[samples + 1];
        for (var i = 0; i <= samples; i++)
        {
            var t = (double)i / samples;
            // In the path's local space (the engine's axes); the renderer flips Z when it draws.
            var p = path.Transform.InverseTransformPoint(path.EvaluatePosition(t));
            var dWorld = path.EvaluateDirection(t);
            var d = Vector3.Normalize(Vector3.TransformNormal(dWorld, Inverse(path.Transform.LocalToWorld)));
            var side = Vector3.Cross(Vector3.UnitY, d);
            side = side.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(side);
            var baseY = new Vector3(0, 0.04f, 0);
            var l = p - side * w + baseY;
            var r = p + side * w + baseY;
            var lt = l + new Vector3(0, 0.32f, 0) - side * 0.02f;
            var rt = r + new Vector3(0, 0.32f, 0) + side * 0.02f;
            edges[i, L] = l;
            edges[i, R] = r;
            edges[i, Lt] = lt;
            edges[i, Rt] = rt;
            edges[i, Lo] = lt - side * 0.18f;
            edges[i, Ro] = rt + side * 0.18f;
            sides[i] = side;
        }

        // Where the lane runs straight enough, one quad spans several steps: the floor and the rails'
        // sides as far as the edges stay within a fraction of a pixel of straight, the striped rail tops
        // as well but never across a change of stripe.
        var b = new MeshBuilder();
        for (int k = 0, j; k < samples; k = j)
        {
            j = Reach(edges, k, samples, [L, R, Lt, Rt], i => 0);
            var side = sides[j];
            b.Tint = floor;
            b.Quad(edges[k, L], edges[k, R], edges[j, R], edges[j, L], Vector3.UnitY);
            b.Tint = rail;
            b.Quad(edges[k, L], edges[j, L], edges[j, Lt], edges[k, Lt], side);
            b.Quad(edges[k, R], edges[k, Rt], edges[j, Rt], edges[j, R], -side);
        }

        for (int k = 0, j; k < samples; k = j)
        {
            j = Reach(edges, k, samples, [Lt, Rt, Lo, Ro], StripeOf);
            b.Tint = StripeOf(j) == 0 ? rail : stripe;
            b.Quad(edges[k, Lt], edges[j, Lt], edges[j, Lo], edges[k, Lo], Vector3.UnitY);
            b.Quad(edges[k, Rt], edges[k, Ro], edges[j, Ro], edges[j, Rt], Vector3.UnitY);
        }

        return b.Upload(flipZ: true);
    }

    private const int L = 0, R = 1, Lt = 2, Rt = 3, Lo = 4, Ro = 5;

    // How far one quad may reach from step k: the edges it spans stay within this of a straight line
    // (about half a pixel in the park's view).
    public const float Straightness = 0.02f;
    public const int MaxSpan = 12;

    // Which stripe the quad ending at step i wears: they alternate every three steps.
    public static int StripeOf(int i) => (i / 3) % 2;

    /// <summary>The farthest step after k whose quad from k keeps every given edge straight and one stripe.</summary>
    public static int Reach(Vector3[,] edges, int k, int samples, int[] which, Func<int, int> stripe)
    {
        var best = k + 1;
        for (var j = k + 2; j <= Math.Min(samples, k + MaxSpan); j++)
        {
            if (stripe(j) != stripe(k + 1) || !Straight(edges, k, j, which))
            {
                break;
            }

            best = j;
        }

        return best;
    }

    private static bool Straight(Vector3[,] edges, int k, int j, int[] which)
    {
        foreach (var e in which)
        {
            var a = edges[k, e];
            var ab = edges[j, e] - a;
            var len2 = Math.Max(1e-8f, ab.LengthSquared());
            for (var m = k + 1; m < j; m++)
            {
                var ap = edges[m, e] - a;
                var off = ap - ab * (Vector3.Dot(ap, ab) / len2);
                if (off.LengthSquared() > Straightness * Straightness)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;

    public void Dispose()
    {
        foreach (var (mesh, _) in _lanes.Values)
        {
            Raylib.UnloadMesh(mesh);
        }

        _lanes.Clear();
    }
}
