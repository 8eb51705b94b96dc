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
        var b = new MeshBuilder();
        var floor = new Color(150, 228, 240, 0);
        var rail = new Color(255, 255, 255, 0);
        var stripe = new Color(255, 140, 90, 0);
        Vector3? prevL = null, prevR = null, prevLo = null, prevRo = null, prevLt = null, prevRt = null;
        var w = HalfWidth;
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
            var lo = lt - side * 0.18f;
            var ro = rt + side * 0.18f;
            if (prevL is { } pl)
            {
                b.Tint = floor;
                b.Quad(pl, prevR!.Value, r, l, Vector3.UnitY);
                b.Tint = rail;
                b.Quad(pl, l, lt, prevLt!.Value, side);
                b.Quad(prevR!.Value, prevRt!.Value, rt, r, -side);
                b.Tint = (i / 3) % 2 == 0 ? rail : stripe;
                b.Quad(prevLt!.Value, lt, lo, prevLo!.Value, Vector3.UnitY);
                b.Quad(prevRt!.Value, prevRo!.Value, ro, rt, Vector3.UnitY);
            }

            prevL = l;
            prevR = r;
            prevLt = lt;
            prevRt = rt;
            prevLo = lo;
            prevRo = ro;
        }

        return b.Upload(flipZ: true);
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
