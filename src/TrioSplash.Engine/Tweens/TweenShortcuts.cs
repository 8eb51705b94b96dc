using System.Numerics;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.UI;

namespace TrioSplash.Engine.Tweens;

/// <summary>Tweens of transforms and cameras. Each tween's target is the transform (or camera).</summary>
public static class TweenShortcuts
{
    private static Runtime Runtime(Transform t) => t.SceneObject.Scene.Runtime;

    private static TweenEngine Engine(Transform t) => Runtime(t).Tweens;

    /// <summary>Moves to a world position.</summary>
    public static Tween Move(this Transform t, Vector3 to, float duration) => Make(t, TweenKind.Move, to, duration);

    public static Tween LocalMove(this Transform t, Vector3 to, float duration) => Make(t, TweenKind.LocalMove, to, duration);

    /// <summary>
    /// Moves to a world position along arcs of the given height (power), like a jump: a straight
    /// move with numJumps vertical arcs added; it ends exactly at the target.
    /// </summary>
    public static Tween Jump(this Transform t, Vector3 to, float jumpPower, int numJumps, float duration)
    {
        var engine = Engine(t);
        var tween = engine.Create(TweenKind.Jump, duration);
        tween.InitTransform(t, to);
        tween.InitJump(jumpPower, numJumps);
        return engine.Start(tween);
    }

    /// <summary>Rotates to world Euler angles in degrees, the short way round (relative: by that many degrees).</summary>
    public static Tween Rotate(this Transform t, Vector3 eulerDegrees, float duration) => Make(t, TweenKind.Rotate, eulerDegrees, duration);

    public static Tween LocalRotate(this Transform t, Vector3 eulerDegrees, float duration) => Make(t, TweenKind.LocalRotate, eulerDegrees, duration);

    /// <summary>Tweens the local scale.</summary>
    public static Tween Scale(this Transform t, Vector3 to, float duration) => Make(t, TweenKind.Scale, to, duration);

    public static Tween Scale(this Transform t, float to, float duration) => Make(t, TweenKind.Scale, new Vector3(to), duration);

    /// <summary>
    /// Shakes the local position around its start and returns there at the end: vibrato is the number
    /// of moves per second, randomness (0-180 degrees) how far each move turns from the opposite of
    /// the previous one, strength the largest offset per axis; fade-out shrinks the moves to nothing.
    /// </summary>
    public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        MakeShake(t, TweenKind.ShakePosition, duration, strength, vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local scale around its start and returns there at the end.</summary>
    public static Tween ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        MakeShake(t, TweenKind.ShakeScale, duration, strength, vibrato, randomness, false, fadeOut);

    /// <summary>Tweens the camera's orthographic size (half the view height, world units).</summary>
    public static Tween OrthoSize(this Camera camera, float to, float duration)
    {
        var engine = camera.Runtime.Tweens;
        var tween = engine.Create(TweenKind.OrthoSize, duration);
        tween.InitCamera(camera, to);
        return engine.Start(tween);
    }

    /// <summary>Tweens how much of an image is drawn (0-1); the image is the target.</summary>
    public static Tween Fill(this UIImage image, float to, float duration) =>
        image.Runtime.Tweens.To(() => image.FillAmount, v => image.FillAmount = v, to, duration).SetTarget(image);

    private static Tween Make(Transform t, TweenKind kind, Vector3 to, float duration)
    {
        var engine = Engine(t);
        var tween = engine.Create(kind, duration);
        tween.InitTransform(t, to);
        return engine.Start(tween);
    }

    private static Tween MakeShake(Transform t, TweenKind kind, float duration, Vector3 strength, int vibrato,
        float randomness, bool snapping, bool fadeOut)
    {
        var engine = Engine(t);
        var tween = engine.Create(kind, duration);
        tween.InitTransform(t, Vector3.Zero);
        tween.InitShake(ShakePoints(Runtime(t).Random, tween.Duration, strength, vibrato, randomness, fadeOut), snapping);
        return engine.Start(tween);
    }

    /// <summary>Offsets the shake passes through: zero at both ends, alternating sides in between.</summary>
    internal static Vector3[] ShakePoints(RandomSource random, float duration, Vector3 strength, int vibrato,
        float randomness, bool fadeOut)
    {
        var moves = Math.Max(2, (int)(Math.Max(0, vibrato) * duration));
        var points = new Vector3[moves + 1];
        randomness = Math.Clamp(randomness, 0f, 180f);
        const float toRad = MathF.PI / 180f;
        // a flat shake (no z strength) stays in its plane at full strength
        var flat = strength.Z == 0f;
        var yaw = random.Range(0f, 360f);
        var pitch = flat ? 0f : random.Range(-90f, 90f);
        for (var i = 1; i < moves; i++)
        {
            // each move heads roughly opposite to the previous one
            if (i > 1)
            {
                yaw += 180f + random.Range(-randomness, randomness);
                pitch = flat ? 0f : Math.Clamp(-pitch + (random.Range(-randomness, randomness) * 0.5f), -90f, 90f);
            }

            var dir = new Vector3(
                MathF.Cos(pitch * toRad) * MathF.Cos(yaw * toRad),
                MathF.Cos(pitch * toRad) * MathF.Sin(yaw * toRad),
                MathF.Sin(pitch * toRad));
            var fade = fadeOut ? 1f - ((float)i / moves) : 1f;
            points[i] = dir * strength * fade;
        }

        return points;
    }
}
