using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Game.Core;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Game.Levels;

/// <summary>
/// The hint a player asks for: the swimmer to tap next, from the solver on the state on screen, or the
/// planner's choice where the solver cannot say. It is shown by a marker object on the swimmer for a
/// moment, which the window draws as a ring; the marker has no collider and changes nothing in play.
/// </summary>
public static class Hint
{
    /// <summary>Seconds the marker stays.</summary>
    public const float ShowFor = 2f;

    public const string MarkerName = "Hint Marker";

    /// <summary>The swimmer to tap next in the current part, or null when none waits or will.</summary>
    public static Swimmer? Choose(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var part = CurrentPart();
        if (part is null)
        {
            return null;
        }

        if (new LiveSolver().Next(part) is { } solved)
        {
            return solved;
        }

        // The planner's choice, from a bot that is never ticked.
        var planner = scene.FindFirst<AutoplayBot>();
        if (planner is null || planner.strategy != BotStrategy.Planner)
        {
            var holder = scene.CreateObject("Hint Planner");
            holder.SetActive(false);
            planner = holder.AddComponent<AutoplayBot>();
        }

        return planner.Choose();
    }

    /// <summary>Marks the hinted swimmer for <see cref="ShowFor"/> seconds; false when there is nothing to hint.</summary>
    public static bool Show(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!GameManager.Instance.canPlayGame || Choose(scene) is not { } swimmer)
        {
            return false;
        }

        var marker = swimmer.SceneObject.CreateChild(MarkerName, Vector3.Zero);
        marker.Layer = swimmer.SceneObject.Layer;
        marker.Destroy(ShowFor);
        return true;
    }

    private static LevelPartManager? CurrentPart()
    {
        var manager = LevelManager.Instance;
        var index = manager.ReturnDerivedLevelIndex();
        var parts = manager.subLevelsList;
        return index >= 0 && index < parts.Count && Component.Alive(parts[index]) && parts[index].SceneObject.ActiveInHierarchy ? parts[index] : null;
    }
}
