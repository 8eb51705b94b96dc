using System.Numerics;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Physics;

namespace TrioSplash.Engine.Input;

/// <summary>
/// Screen conversions for a camera. Screen points are in pixels with the origin at the top-left corner of
/// the viewport, x to the right and y downwards (as the host reports the pointer). The camera looks along
/// its transform's forward axis; screen right is its right axis and screen up its up axis.
/// </summary>
public static class CameraProjection
{
    /// <summary>The ray from the camera's near plane through a screen point.</summary>
    public static Ray ScreenPointToRay(this Camera camera, Vector2 screenPoint, Vector2 viewportSize)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var (pos, right, up, forward) = Axes(camera);
        var (w, h) = Size(viewportSize);
        var ndcX = screenPoint.X / w * 2f - 1f;
        var ndcY = 1f - screenPoint.Y / h * 2f;
        var aspect = w / h;
        var near = MathF.Max(0f, camera.NearClip);
        if (camera.Orthographic)
        {
            var halfHeight = camera.OrthographicSize;
            var origin = pos + right * (ndcX * halfHeight * aspect) + up * (ndcY * halfHeight) + forward * near;
            return new Ray(origin, forward);
        }

        var tanHalf = MathF.Tan(FieldOfViewRadians(camera) / 2f);
        var dir = Vector3.Normalize(forward + right * (ndcX * tanHalf * aspect) + up * (ndcY * tanHalf));
        return new Ray(pos + dir * (near / Vector3.Dot(dir, forward)), dir);
    }

    /// <summary>The screen point of a world position: x and y in pixels, z the depth in world units in front of the camera.</summary>
    public static Vector3 WorldToScreenPoint(this Camera camera, Vector3 world, Vector2 viewportSize)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var (pos, right, up, forward) = Axes(camera);
        var (w, h) = Size(viewportSize);
        var aspect = w / h;
        var rel = world - pos;
        var depth = Vector3.Dot(rel, forward);
        var x = Vector3.Dot(rel, right);
        var y = Vector3.Dot(rel, up);
        float ndcX, ndcY;
        if (camera.Orthographic)
        {
            var halfHeight = camera.OrthographicSize == 0f ? 1e-6f : camera.OrthographicSize;
            ndcX = x / (halfHeight * aspect);
            ndcY = y / halfHeight;
        }
        else
        {
            var tanHalf = MathF.Tan(FieldOfViewRadians(camera) / 2f);
            var z = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
            ndcX = x / (z * tanHalf * aspect);
            ndcY = y / (z * tanHalf);
        }

        return new Vector3((ndcX + 1f) / 2f * w, (1f - ndcY) / 2f * h, depth);
    }

    private static (Vector3 Position, Vector3 Right, Vector3 Up, Vector3 Forward) Axes(Camera camera)
    {
        var t = camera.Transform;
        var rotation = t.Rotation;
        return (t.Position, Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation),
            Vector3.Transform(Vector3.UnitZ, rotation));
    }

    private static (float W, float H) Size(Vector2 viewport) =>
        (viewport.X >= 1f ? viewport.X : 1f, viewport.Y >= 1f ? viewport.Y : 1f);

    private static float FieldOfViewRadians(Camera camera) =>
        Math.Clamp(camera.FieldOfView, 1e-3f, 179f) * MathF.PI / 180f;
}
