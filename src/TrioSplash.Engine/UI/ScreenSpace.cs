using System.Numerics;
using TrioSplash.Engine.Looks;

namespace TrioSplash.Engine.UI;

/// <summary>The reference layout and the conversions between it, the world and the pointer.</summary>
public static class ScreenSpace
{
    public const float ReferenceWidth = 540f;

    public const float ReferenceHeight = 960f;

    public const float Aspect = ReferenceWidth / ReferenceHeight;

    /// <summary>
    /// The layout point at which a camera shows a world point: x and y in layout pixels (y down),
    /// z the depth in front of the camera in world units.
    /// </summary>
    public static Vector3 WorldToScreenPoint(Camera camera, Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var local = Vector3.Transform(world - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
        float nx, ny;
        if (camera.Orthographic)
        {
            var halfHeight = Math.Max(camera.OrthographicSize, 1e-4f);
            nx = local.X / (halfHeight * Aspect);
            ny = local.Y / halfHeight;
        }
        else
        {
            var depth = Math.Max(local.Z, 1e-4f);
            var halfHeight = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * depth;
            nx = local.X / (halfHeight * Aspect);
            ny = local.Y / halfHeight;
        }

        return new Vector3((nx + 1f) * 0.5f * ReferenceWidth, (1f - ny) * 0.5f * ReferenceHeight, local.Z);
    }

    /// <summary>Every element of the scene in drawing order (hierarchy order, parents first), shown or not.</summary>
    public static List<UIElement> CollectElements(Scene scene)
    {
        var list = new List<UIElement>();
        CollectElements(scene, list);
        return list;
    }

    /// <summary>Fills a list the caller keeps (cleared first), so a renderer can collect every frame without allocating.</summary>
    public static void CollectElements(Scene scene, List<UIElement> into)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i].IsAlive && objects[i].Transform.Parent is null)
            {
                Collect(objects[i].Transform, into);
            }
        }
    }

    /// <summary>The top-most clickable button under a layout point, or null when something above blocks it.</summary>
    public static UIButton? FindButtonAt(Scene scene, Vector2 point)
    {
        var elements = CollectElements(scene);
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (!e.IsShown || !e.Rect.Contains(point))
            {
                continue;
            }

            if (e is UIButton button)
            {
                if (button.IsClickable)
                {
                    return button;
                }

                continue;
            }

            if (BlocksPointer(e))
            {
                return null;
            }
        }

        return null;
    }

    /// <summary>True when a shown element under the point takes the pointer, so a tap must not reach the world.</summary>
    public static bool IsPointerOverUI(Scene scene, Vector2 point)
    {
        // Asked every frame (the hover aid): a walk that stops at the first blocking element, no list.
        ArgumentNullException.ThrowIfNull(scene);
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i].IsAlive && objects[i].Transform.Parent is null && AnyBlocks(objects[i].Transform, point))
            {
                return true;
            }
        }

        return false;
    }

    private static bool AnyBlocks(Transform t, Vector2 point)
    {
        if (!t.SceneObject.IsAlive)
        {
            return false;
        }

        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIElement { IsAlive: true } e && e.IsShown && e.Rect.Contains(point) && (e is UIButton || BlocksPointer(e)))
            {
                return true;
            }
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (AnyBlocks(children[i], point))
            {
                return true;
            }
        }

        return false;
    }

    private static bool BlocksPointer(UIElement e)
    {
        for (var t = e.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<PanelGroup>() is { BlocksRaycasts: false })
            {
                return false;
            }
        }

        return e switch
        {
            PanelGroup group => group.DrawBackground,
            UIImage image => image.RaycastTarget,
            _ => false,
        };
    }

    private static void Collect(Transform t, List<UIElement> list)
    {
        if (!t.SceneObject.IsAlive)
        {
            return;
        }

        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIElement e && e.IsAlive)
            {
                list.Add(e);
            }
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], list);
        }
    }
}
