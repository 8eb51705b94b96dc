/*
 * Checks the tween shortcuts on transforms, cameras and images: moves, jumps, rotations, scales,
 * shakes, camera size and image fill. The tests start a shortcut on an object in a TestHost scene,
 * run the clock part of the way to compare an intermediate pose, then run past the end to check
 * where it lands. Linear easing is set where a value in between is worked out by proportion. The
 * last test puts each listed kind through the same early completion, and AngleDiff compares angles
 * across the 360 degree seam.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Tweens;
using TrioSplash.Engine.UI;

namespace TrioSplash.Tests.Engine.Tweens;

public sealed class ShortcutTests
{
    private const float Tol = 1e-4f;

    /// <summary>
    /// The jumps share the duration: two in 0.6 s take 0.3 s each, so 0.15 s is the top of the
    /// first arc, with x = 2 * 0.15 / 0.6 = 0.5 and y = 4.
    /// </summary>
    [Theory]
    [InlineData(1, 0.3f, 1f, 4f)] // top of the only arc
    [InlineData(2, 0.3f, 1f, 0f)] // between two arcs
    [InlineData(2, 0.15f, 0.5f, 4f)]
    public void A_jump_adds_arcs_of_its_power_to_a_straight_move_and_lands_exactly(int jumps, float at, float x, float y)
    {
        using var t = new TestHost();
        var tr = t.Scene.CreateObject("swimmer", new Vector3(0, 0, 0)).Transform;
        var target = new Vector3(2f, 0f, 0.3f);
        tr.Jump(target, 4f, jumps, 0.6f).SetEase(Ease.Linear);
        // Rounded before the cast, which drops the fraction: a product just under 18 would run
        // only 17 frames.
        t.RunFrames((int)Math.Round(at * 60));
        Assert.Equal(x, tr.Position.X, Tol);
        Assert.Equal(y, tr.Position.Y, Tol);
        t.Run(0.6);
        Assert.Equal(target, tr.Position);
    }

    [Fact]
    public void A_jump_with_an_ease_still_ends_exactly_on_a_parented_target()
    {
        using var t = new TestHost();
        var parent = t.Scene.CreateObject("rack", new Vector3(1, 2, 3)).Transform;
        var tr = t.Scene.CreateObject("swimmer", new Vector3(0, 0, 0), parent).Transform;
        var target = new Vector3(-3.1f, 0.7f, 9.9f);
        // 0.18 s is 10.8 frames, so the last update passes the end and must be held there. The
        // target is a world position, reached through the parent's offset, hence the small
        // tolerance.
        tr.Jump(target, 4f, 1, 0.18f).SetEase(Ease.InOutSine);
        t.Run(0.2);
        Assert.Equal(target.X, tr.Position.X, 1e-5f);
        Assert.Equal(target.Y, tr.Position.Y, 1e-5f);
        Assert.Equal(target.Z, tr.Position.Z, 1e-5f);
    }

    /// <summary>
    /// From 0 to 270 the short way is -90, so half-way is -45, read as 315. From 350 to 10 it is
    /// +20 across the seam, with 0 in the middle.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 45f)]
    [InlineData(0f, 270f, 315f)] // the short way round
    [InlineData(350f, 10f, 0f)]
    public void Rotate_takes_the_short_way_in_euler_degrees(float from, float to, float half)
    {
        using var t = new TestHost();
        var tr = t.Scene.CreateObject("o").Transform;
        tr.EulerAngles = new Vector3(0, from, 0);
        tr.Rotate(new Vector3(0, to, 0), 1f).SetEase(Ease.Linear);
        t.Run(0.5);
        // Compared as a difference on the circle, since an angle near 0 may be read back as nearly
        // 360.
        Assert.Equal(0f, AngleDiff(half, tr.EulerAngles.Y), 0.01f);
        t.Run(0.5);
        Assert.Equal(0f, AngleDiff(to, tr.EulerAngles.Y), 0.01f);
    }

    // The start is read again when a delayed rotation starts: its end state must come from that start.
    [Theory]
    [InlineData(1, LoopType.Restart, false)]
    [InlineData(1, LoopType.Restart, true)]
    [InlineData(2, LoopType.Yoyo, false)]
    [InlineData(2, LoopType.Yoyo, true)]
    public void Delayed_rotation_ends_from_the_start_it_read_when_it_started(int loops, LoopType loopType, bool relative)
    {
        using var t = new TestHost();
        var tr = t.Scene.CreateObject("o").Transform;
        tr.LocalEulerAngles = new Vector3(0, 20, 0);
        var tween = tr.LocalRotate(new Vector3(0, 90, 0), 0.5f).SetDelay(0.2f).SetLoops(loops, loopType).SetEase(Ease.OutQuad);
        if (relative)
        {
            tween.SetRelative();
        }

        t.Run(0.1);
        // Turned during the 0.2 s delay, so 50 and not 20 is the start the tween must use. A
        // relative turn then ends at 50 + 90 = 140, an absolute one at 90, and two yoyo loops end
        // back at 50.
        tr.LocalEulerAngles = new Vector3(0, 50, 0);
        var start = tr.LocalRotation;
        var from = tr.LocalEulerAngles;
        t.Run(1.5);
        Assert.False(tween.IsActive);
        if (loops == 2)
        {
            // A dot product of nearly 1 means the same rotation up to rounding, as the way back is
            // worked out rather than copied.
            Assert.True(Quaternion.Dot(start, tr.LocalRotation) > 0.999999f, "back at the start read when it started");
        }
        else
        {
            var end = relative ? from + new Vector3(0, 90, 0) : new Vector3(0, 90, 0);
            // Exact equality: the end has to be the normalised rotation of the end angles, not the
            // last step of a blend.
            Assert.Equal(Quaternion.Normalize(Transform.FromEuler(end)), tr.LocalRotation);
        }
    }

    [Fact]
    public void Relative_local_rotation_turns_by_whole_turns()
    {
        using var t = new TestHost();
        var parent = t.Scene.CreateObject("p").Transform;
        parent.EulerAngles = new Vector3(0, 30, 0);
        var tr = t.Scene.CreateObject("o", Vector3.Zero, parent).Transform;
        // 360 degrees is the same orientation as 0, so taking the short way would not turn at all.
        // Relative angles are added as they are: 90 after 0.25 s and 180 after 0.5 s, whatever the
        // yaw of the parent.
        tr.LocalRotate(new Vector3(0, 0, 360f), 1f).SetRelative().SetEase(Ease.Linear);
        t.Run(0.25);
        Assert.Equal(0f, AngleDiff(90f, tr.LocalEulerAngles.Z), 0.01f);
        t.Run(0.25);
        Assert.Equal(0f, AngleDiff(180f, tr.LocalEulerAngles.Z), 0.01f);
    }

    [Fact]
    public void Local_move_world_move_scale_camera_size_and_image_fill()
    {
        using var t = new TestHost();
        var parent = t.Scene.CreateObject("p", new Vector3(10, 0, 0)).Transform;
        var child = t.Scene.CreateObject("c", new Vector3(10, 0, 0), parent).Transform;
        child.LocalMove(new Vector3(0, 2, 0), 0.5f).SetEase(Ease.Linear);
        // The position given to CreateObject is in world space even under a parent, so this object
        // starts at the world origin and child starts at local zero.
        var other = t.Scene.CreateObject("o", new Vector3(0, 0, 0), parent).Transform;
        other.Move(new Vector3(0, 0, 4), 0.5f).SetEase(Ease.Linear);
        var cam = t.Scene.CreateObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        var size = cam.OrthoSize(8f, 1f).SetEase(Ease.Linear);
        // The target of the tween is the component itself, not its object or transform.
        Assert.Same(cam, size.Target);
        var scaled = t.Scene.CreateObject("s").Transform;
        scaled.Scale(3f, 0.5f);
        var bar = t.Scene.CreateObject("bar").AddComponent<UIImage>();
        bar.FillAmount = 0f;
        Assert.Same(bar, bar.Fill(1f, 0.5f).SetEase(Ease.Linear).Target);
        t.Run(0.25);
        Assert.Equal(1f, child.LocalPosition.Y, Tol);
        Assert.Equal(new Vector3(0, 0, 2), other.Position);
        // A quarter of the one-second tween: 5 + 0.25 * 3 = 5.75.
        Assert.Equal(5.75f, cam.OrthographicSize, Tol);
        Assert.Equal(0.5f, bar.FillAmount, Tol);
        t.Run(0.75);
        Assert.Equal(new Vector3(0, 2, 0), child.LocalPosition);
        Assert.Equal(new Vector3(0, 0, 4), other.Position);
        Assert.Equal(8f, cam.OrthographicSize);
        Assert.Equal(new Vector3(3f), scaled.LocalScale);
        Assert.Equal(1f, bar.FillAmount);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_fades_and_returns_to_its_start()
    {
        using var t = new TestHost(seed: 7);
        var tr = t.Scene.CreateObject("cam", new Vector3(1, 2, -10)).Transform;
        var start = tr.LocalPosition;
        var strength = new Vector3(0.5f, 0.3f, 0f);
        var path = new List<Vector3>();
        tr.ShakePosition(0.5f, strength, vibrato: 20, randomness: 90f).OnUpdate(() => path.Add(tr.LocalPosition - start));
        t.Run(0.5);
        Assert.Equal(start, tr.LocalPosition);
        // One update for each of the 30 frames in 0.5 s, the last of which is already back at the
        // start.
        Assert.Equal(30, path.Count);
        Assert.All(path, d =>
        {
            // The slack covers rounding, as the offset is found by subtracting the start from the
            // moved position.
            Assert.InRange(MathF.Abs(d.X), 0f, strength.X + 1e-5f);
            Assert.InRange(MathF.Abs(d.Y), 0f, strength.Y + 1e-5f);
            Assert.Equal(0f, d.Z);
        });
        // Without this, a shake that never moved would pass the range checks above.
        Assert.Contains(path, d => d.Length() > 0.2f);
        var early = path.Take(10).Max(d => d.Length());
        // Frames 23 to 29, leaving out the final return to the start, against the first 10.
        var late = path.Skip(22).Take(7).Max(d => d.Length());
        Assert.True(late < early, $"fade-out: late {late} should be under early {early}");

        // the same seed shakes the same way
        using var t2 = new TestHost(seed: 7);
        var tr2 = t2.Scene.CreateObject("cam", new Vector3(1, 2, -10)).Transform;
        var path2 = new List<Vector3>();
        tr2.ShakePosition(0.5f, strength, vibrato: 20, randomness: 90f).OnUpdate(() => path2.Add(tr2.LocalPosition - start));
        t2.Run(0.5);
        // Compared without tolerance: the shake draws only on the seed of its host, so equal seeds
        // give equal paths to the bit.
        Assert.Equal(path, path2);
    }

    [Fact]
    public void Snapping_shakes_by_whole_units_and_scale_shakes_return_to_the_start_scale()
    {
        using var t = new TestHost();
        var tr = t.Scene.CreateObject("o", new Vector3(0, 0, 0)).Transform;
        var seen = new List<Vector3>();
        tr.ShakePosition(1f, new Vector3(3f), snapping: true, fadeOut: false).OnUpdate(() => seen.Add(tr.LocalPosition));
        var sc = t.Scene.CreateObject("s").Transform;
        // Starts at 2, so that a shake returning to a scale of one instead of its start would be
        // caught.
        sc.LocalScale = new Vector3(2f);
        sc.ShakeScale(0.3f, new Vector3(0.2f));
        t.Run(1);
        Assert.All(seen, v => Assert.Equal(new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)), v));
        // Zero is a whole number too, so the check above needs at least one real movement to mean
        // anything.
        Assert.Contains(seen, v => v != Vector3.Zero);
        Assert.Equal(Vector3.Zero, tr.LocalPosition);
        Assert.Equal(new Vector3(2f), sc.LocalScale);
    }

    /// <summary>
    /// Each name picks an arm of the switch in the test below, with "vector" taking the default
    /// arm. A new kind needs an arm of its own, or it runs as the vector case.
    /// </summary>
    public static TheoryData<string> Kinds() => new() { "move", "localMove", "jump", "rotate", "localRotate", "scale", "uniformScale", "ortho", "shake", "shakeScale", "float", "vector" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_completed_half_way_lands_exactly_on_its_end_and_stays_there(string kind)
    {
        using var t = new TestHost();
        var parent = t.Scene.CreateObject("p", new Vector3(0.3f, -1.7f, 2.9f)).Transform;
        parent.EulerAngles = new Vector3(0, 33, 0);
        // Under a parent that is both moved and turned, so the world-space kinds must convert
        // through it and can only land within rounding, while the local ones are compared exactly.
        var tr = t.Scene.CreateObject("o", new Vector3(1.1f, 2.2f, 3.3f), parent).Transform;
        var cam = t.Scene.CreateObject("cam").AddComponent<Camera>();
        var value = 0.25f;
        var vector = new Vector3(0.1f, 0.2f, 0.3f);
        var target = new Vector3(-4.7f, 9.1f, 0.35f);
        // A shake ends where it began, so its landing is checked against these and not against
        // target.
        var startLocal = tr.LocalPosition;
        var startScale = tr.LocalScale;
        (Tween, Func<bool>) pair = kind switch
        {
            "move" => (tr.Move(target, 1f), () => tr.Position == target || Vector3.Distance(tr.Position, target) < 1e-5f),
            "localMove" => (tr.LocalMove(target, 1f), () => tr.LocalPosition == target),
            "jump" => (tr.Jump(target, 3f, 2, 1f).SetEase(Ease.OutBack), () => Vector3.Distance(tr.Position, target) < 1e-5f),
            "rotate" => (tr.Rotate(new Vector3(10, 200, 30), 1f), () => Quaternion.Dot(tr.Rotation, Transform.FromEuler(new Vector3(10, 200, 30))) > 0.99999f),
            "localRotate" => (tr.LocalRotate(new Vector3(0, 0, 90), 1f), () => tr.LocalRotation == Quaternion.Normalize(Transform.FromEuler(new Vector3(0, 0, 90)))),
            "scale" => (tr.Scale(target, 1f).SetEase(Ease.InOutElastic), () => tr.LocalScale == target),
            "uniformScale" => (tr.Scale(1.5f, 1f), () => tr.LocalScale == new Vector3(1.5f)),
            "ortho" => (cam.OrthoSize(7.3f, 1f).SetEase(Ease.OutBounce), () => cam.OrthographicSize == 7.3f),
            "shake" => (tr.ShakePosition(1f, new Vector3(1f)), () => tr.LocalPosition == startLocal),
            "shakeScale" => (tr.ShakeScale(1f, new Vector3(1f)), () => tr.LocalScale == startScale),
            "float" => (t.Runtime.Tweens.To(() => value, v => value = v, 0.7f, 1f).SetEase(Ease.InExpo), () => value == 0.7f),
            _ => (t.Runtime.Tweens.To(() => vector, v => vector = v, target, 1f).SetEase(Ease.InOutFlash, 3f), () => vector == target),
        };
        var (tween, landed) = pair;
        t.RunFrames(27);
        // Shows that the check can fail: at 0.45 s of 1 s none of the kinds may be at its end yet.
        Assert.False(landed());
        tween.Complete(withCallbacks: false);
        Assert.True(landed());
        t.Run(2);
        // Two seconds later, well past the normal end, nothing may have written to the value
        // again.
        Assert.True(landed());
        // A tween without a target is looked up by a fresh object, which no tween can have.
        Assert.False(t.Runtime.Tweens.IsTweening(tween.Target ?? new object()));
    }

    /// <summary>
    /// Signed difference in degrees, from -180 to 180. The remainder keeps the sign of a - b and
    /// lies strictly between -360 and 360, so one correction is enough: 0 against 359.99 gives
    /// -359.99, then 0.01.
    /// </summary>
    private static float AngleDiff(float a, float b)
    {
        var d = (a - b) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
