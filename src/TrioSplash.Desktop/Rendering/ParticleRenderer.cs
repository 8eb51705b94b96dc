/*
 * Works out one frame of a particle play from scratch and paints it with raylib's 2D calls in
 * window pixels. Draw turns the time since the play began into a progress from 0 to 1, places each
 * particle in engine space, projects it with WorldToScreen and scales its sprite with
 * PixelsPerUnit. Hash stands in for random numbers, so nothing is kept between frames.
 * SceneRenderer calls Draw after End has put back the screen projection and turned off the depth
 * test; confetti comes later, through DrawOverlay.
 */
using System.Numerics;
using Raylib_cs;
using TrioSplash.Engine.Looks;
using Color = TrioSplash.Engine.Looks.Color;
using RlColor = Raylib_cs.Color;

namespace TrioSplash.Desktop.Rendering;

/// <summary>
/// Draws the particles of each play of a particle system as sprites over the camera's picture. Every
/// particle's path is a function of its index and the play, so a frame shows the same whatever the frame rate.
/// </summary>
internal static class ParticleRenderer
{
    private const float Gravity = 9.8f;

    public static void Draw(ParticleSystem ps, ViewInfo view, double time)
    {
        var t = (float)(time - ps.LastPlayTime);
        if (ps.PlayCount == 0 || t < 0 || t > ps.Duration)
        {
            return;
        }

        // Stays within 0 to 1 because of the check above; the floor avoids 0/0 when Duration is
        // zero.
        var k = t / Math.Max(0.01f, ps.Duration);
        var origin = ps.Transform.Position;
        var count = Math.Clamp(ps.ParticleCount, 1, 400);
        var size = Math.Max(0.05f, ps.Size);
        var cam = view.Camera.Transform;
        var pixelsPerUnit = PixelsPerUnit(view);
        // Moves on by 7919 with each play, so a replay scatters differently. The small offsets
        // (salt + 1, salt + 2 and so on) give one particle independent values.
        var salt = ps.PlayCount * 7919 + ps.SceneObject.Name.Length;
        switch (ps.Kind)
        {
            case ParticleKind.Splash:
                for (var i = 0; i < count; i++)
                {
                    var a = Hash(i, salt) * MathF.Tau;
                    var spread = 0.6f + Hash(i, salt + 1) * 0.9f;
                    var v = new Vector3(MathF.Cos(a) * spread, 2.6f + Hash(i, salt + 2) * 1.8f, MathF.Sin(a) * spread) * size * 1.4f;
                    // Launch speed and gravity both scale with size, so the flight time does not:
                    // the upward speed of 3.64 to 6.16 brings a drop back to its starting height
                    // after about 0.74 to 1.26 s.
                    var p = origin + v * t - new Vector3(0, 0.5f * Gravity * size * t * t, 0);
                    // A drop that has come down slides on outwards at the origin's height instead
                    // of sinking below it.
                    p.Y = MathF.Max(p.Y, origin.Y);
                    var white = Hash(i, salt + 3) > 0.5f ? 1f : 0.6f;
                    var c = Color.Lerp(ps.StartColor, Color.White, white).WithAlpha(ps.StartColor.A * (1 - k * k));
                    Dot(view, p, 0.09f * size * (1 - 0.5f * k) * pixelsPerUnit, c);
                }

                break;
            case ParticleKind.Burst:
            {
                if (view.WorldToScreen(origin, out var center))
                {
                    // Grows from 0.3 to 1.7 times size, fast at first.
                    var ring = size * (0.3f + 1.4f * EaseOut(k)) * pixelsPerUnit;
                    if (k < 0.45f)
                    {
                        // A flash in the swimmer's colour where the three met, gone before the ring is wide.
                        var flash = ps.StartColor.WithAlpha(0.75f * (1 - k / 0.45f));
                        Raylib.DrawCircleV(center, ring * 0.78f, SceneRenderer.ToRl(flash));
                    }

                    var ringColor = SceneRenderer.ToRl(Color.Lerp(ps.StartColor, Color.White, 0.25f).WithAlpha((1 - k) * 0.95f));
                    Raylib.DrawRing(center, ring * 0.76f, ring, 0, 360, 36, ringColor);
                }

                for (var i = 0; i < count; i++)
                {
                    // Each particle keeps to the first 60% of its own slice of the circle: with 12
                    // particles, slices are 30° and the jitter is under 18°, so neighbours never
                    // bunch up.
                    var a = (i + Hash(i, salt) * 0.6f) / count * MathF.Tau;
                    var dir = cam.Right * MathF.Cos(a) + cam.Up * MathF.Sin(a);
                    var reach = size * (0.8f + Hash(i, salt + 1) * 0.8f) * EaseOut(k);
                    var c = (i % 3 == 0 ? Color.Lerp(ps.StartColor, Color.White, 0.6f) : ps.StartColor).WithAlpha(ps.StartColor.A * (1 - k));
                    Dot(view, origin + dir * reach, 0.16f * size * (1 - 0.6f * k) * pixelsPerUnit, c);
                }

                break;
            }
            case ParticleKind.Confetti:
                for (var i = 0; i < count; i++)
                {
                    var x = (Hash(i, salt) - 0.5f) * 2f;
                    var z = (Hash(i, salt + 1) - 0.5f) * 2f;
                    var speed = 0.5f + Hash(i, salt + 2);
                    var start = origin + (cam.Right * x * 1.2f + cam.Up * (0.2f + Hash(i, salt + 5) * 0.6f)) * size + new Vector3(0, 0, z * size * 0.2f);
                    var flutter = MathF.Sin(t * (3 + speed * 3) + i) * 0.25f * size;
                    // Falls along the camera's down axis, not the world's, so the pieces move down
                    // the screen even when the camera looks from above.
                    var p = start + cam.Right * flutter - cam.Up * (size * 0.9f * speed * t);
                    if (!view.WorldToScreen(p, out var sp))
                    {
                        continue;
                    }

                    var tint = ps.Colors.Count > 0 ? ps.Colors[(i + salt) % ps.Colors.Count] : ps.StartColor;
                    // Opaque for the first 80% of the play, then fading evenly: at k = 0.9 alpha
                    // is 0.5.
                    var col = SceneRenderer.ToRl(tint.WithAlpha(k < 0.8f ? 1f : (1 - k) / 0.2f));
                    var w = 0.09f * size * pixelsPerUnit;
                    var turn = MathF.Abs(MathF.Cos(t * (4 + speed * 4) + i * 1.7f));
                    // The height swings between 0.3 and 1.3 of its base, which makes a flat
                    // rectangle seem to tumble.
                    var rect = new Rectangle(sp.X, sp.Y, w, w * 0.55f * (0.3f + turn));
                    Raylib.DrawRectanglePro(rect, new Vector2(rect.Width / 2, rect.Height / 2), (t * 180 * speed + i * 37) % 360, col);
                }

                break;
        }
    }

    private static void Dot(ViewInfo view, Vector3 world, float radius, Color c)
    {
        if (radius < 0.5f || !view.WorldToScreen(world, out var p))
        {
            return;
        }

        Raylib.DrawCircleV(p, radius, SceneRenderer.ToRl(c));
    }

    /// <summary>
    /// With an orthographic size of 6 and a viewport 960 high, this gives 80. A perspective view is
    /// taken as 10 units high at any depth, so sprites do not shrink with distance.
    /// </summary>
    private static float PixelsPerUnit(ViewInfo view) =>
        view.Camera.Orthographic ? view.Viewport.Height / (2 * Math.Max(0.01f, view.Camera.OrthographicSize)) : view.Viewport.Height / 10f;

    private static float EaseOut(float k) => 1 - (1 - k) * (1 - k) * (1 - k);

    /// <summary>
    /// Repeatable value from 0 up to but not including 1. The products may wrap round, which only
    /// mixes the bits further; the low 24 bits are kept because a float holds them exactly, so the
    /// result never rounds up to 1.
    /// </summary>
    private static float Hash(int i, int salt)
    {
        var h = (uint)(i * 374761393 + salt * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
