/*
 * Keeps a list of timed positions for each trail and turns neighbouring points into flat quads
 * that face the camera. Update is meant to run before Draw: it adds new points, drops those that
 * have outlived the trail's time and removes dead trails. Draw only reads the lists, so it can run
 * for several cameras after one Update.
 */
using System.Numerics;
using Raylib_cs;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using EngineCamera = TrioSplash.Engine.Looks.Camera;

namespace TrioSplash.Desktop.Rendering;

/// <summary>Remembers where each emitting trail has been and draws it as a camera-facing ribbon.</summary>
internal sealed class TrailCache
{
    /// <summary>
    /// Points run from oldest to newest; expiry and the fade both rely on that order.
    /// </summary>
    private readonly Dictionary<TrailRenderer, List<(Vector3 Position, float Time)>> _points = new();
    private readonly List<TrailRenderer> _stale = new();

    /// <summary>Takes this frame's points of the trails that are shown, and forgets trails that are gone.</summary>
    public void Update(IReadOnlyList<TrailRenderer> trails, float time)
    {
        for (var i = 0; i < trails.Count; i++)
        {
            var trail = trails[i];

            if (!_points.TryGetValue(trail, out var list))
            {
                list = new List<(Vector3, float)>(64);
                _points[trail] = list;
            }

            if (trail.Emitting)
            {
                var p = trail.Transform.Position;
                // A point is added only after moving more than 0.01 units, so a resting trail
                // gathers no duplicates and its old points run out.
                if (list.Count == 0 || Vector3.DistanceSquared(list[^1].Position, p) > 1e-4f)
                {
                    list.Add((p, time));
                }
            }

            // The same lower limit is used in Draw, where it prevents a division by zero.
            var life = Math.Max(0.01f, trail.Time);
            var drop = 0;
            // As the oldest come first, counting stops at the first point still young enough, and
            // the expired ones go in a single removal.
            while (drop < list.Count && time - list[drop].Time > life)
            {
                drop++;
            }

            if (drop > 0)
            {
                list.RemoveRange(0, drop);
            }
        }

        // Dead trails are gathered first and removed afterwards, so the dictionary is not changed
        // while it is being walked.
        _stale.Clear();
        foreach (var trail in _points.Keys)
        {
            if (!Component.Alive(trail))
            {
                _stale.Add(trail);
            }
        }

        foreach (var trail in _stale)
        {
            _points.Remove(trail);
        }
    }

    public void Draw(EngineCamera cam, ViewInfo view)
    {
        _ = view;
        var toCamera = -cam.Transform.Forward;
        foreach (var (trail, list) in _points)
        {
            // One point makes no segment. Layer 3 is tested as bit 8 of the camera's mask.
            if (list.Count < 2 || (cam.CullingMask & (1 << trail.SceneObject.Layer)) == 0)
            {
                continue;
            }

            // Age counts from the newest point, so the front end always has full width and the
            // start colour.
            var now = list[^1].Time;
            var life = Math.Max(0.01f, trail.Time);
            for (var i = 0; i < list.Count - 1; i++)
            {
                var a = list[i];
                var b = list[i + 1];
                var dir = b.Position - a.Position;
                var side = Vector3.Cross(dir, toCamera);
                // A segment pointing straight along the view has no sideways direction, and
                // normalizing it would give invalid numbers.
                if (side.LengthSquared() < 1e-8f)
                {
                    continue;
                }

                side = Vector3.Normalize(side);
                // 1 is fresh and 0 expired, scaling both width and colour: with a life of 0.5, a
                // point 0.1 older than the newest gets 0.8.
                var ta = 1 - Math.Clamp((now - a.Time) / life, 0, 1);
                var tb = 1 - Math.Clamp((now - b.Time) / life, 0, 1);
                var wa = side * trail.Width * 0.5f * ta;
                var wb = side * trail.Width * 0.5f * tb;
                var ca = SceneRenderer.ToRl(TrioSplash.Engine.Looks.Color.Lerp(trail.EndColor, trail.StartColor, ta));
                var p0 = SceneRenderer.ToRl(a.Position - wa);
                var p1 = SceneRenderer.ToRl(a.Position + wa);
                var p2 = SceneRenderer.ToRl(b.Position + wb);
                var p3 = SceneRenderer.ToRl(b.Position - wb);
                // Each half of the quad is drawn in both windings, so culling cannot hide the
                // ribbon whichever way it turns.
                Raylib.DrawTriangle3D(p0, p1, p2, ca);
                Raylib.DrawTriangle3D(p0, p2, p1, ca);
                Raylib.DrawTriangle3D(p0, p2, p3, ca);
                Raylib.DrawTriangle3D(p0, p3, p2, ca);
            }
        }
    }
}
