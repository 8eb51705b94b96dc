using System.Numerics;
using Raylib_cs;
using TrioSplash.Engine;
using TrioSplash.Game.Aids;
using TrioSplash.Game.Rack;
using TrioSplash.Game.Swimmers;
using RlColor = Raylib_cs.Color;

namespace TrioSplash.Desktop.Rendering;

/// <summary>
/// Draws the play aids over each camera's picture: the glow of the last free tile, the red pulse of a
/// full rack, the keyboard highlight, and the preview's ghost in its slot with the triple it completes.
/// </summary>
internal sealed class AidsRenderer
{
    private static readonly RlColor Glow = new(255, 236, 140, 255);
    private static readonly RlColor Danger = new(235, 40, 48, 255);
    private static readonly RlColor Focus = new(255, 255, 255, 255);
    private static readonly RlColor HintGold = new(255, 196, 30, 255);

    private PlayAids? _aids;

    /// <summary>Whether the ghost wears its colour's symbol, as the figures do.</summary>
    public bool ShowSymbols { get; set; } = true;
    private double _time;

    /// <summary>Finds the scene's aids for this frame; call before the scene is drawn.</summary>
    public void Begin(Scene scene, double time)
    {
        _time = time;
        if (!Component.Alive(_aids) || _aids!.Scene != scene)
        {
            _aids = scene.FindFirst<PlayAids>();
        }
    }

    /// <summary>How far a swimmer figure is tilted by its wobble now (radians), 0 when it does not wobble.</summary>
    public float Wobble(Engine.Looks.MeshRenderer figure)
    {
        if (_aids is not { Refusals: > 0 } aids || figure.GetComponent<Swimmer>() is not { } swimmer ||
            aids.SinceRefused(swimmer) is not { } since)
        {
            return 0f;
        }

        // A quick shake that dies away: three swings in the wobble's time.
        var k = (float)(since / PlayAids.WobbleDuration);
        return 0.32f * (1f - k) * MathF.Sin(k * MathF.PI * 6f);
    }

    /// <summary>Draws what belongs to the camera of this view; called after the camera's meshes.</summary>
    public void Draw(ViewInfo view)
    {
        var aids = _aids;
        if (aids is null || !aids.IsActiveAndEnabled)
        {
            return;
        }

        var tiles = aids.Tiles;
        var radius = TileRadius(view, tiles);
        var pulse = 0.5f + 0.5f * MathF.Sin((float)(_time * 6.0));
        if (aids.Warning == RackWarning.OneLeft && aids.FreeTile is { } free && Sees(view, free.SceneObject))
        {
            if (view.WorldToScreen(free.Transform.Position, out var p))
            {
                Halo(p, radius * (1.05f + 0.08f * pulse), Glow, 0.35f + 0.3f * pulse);
            }
        }
        else if (aids.Warning == RackWarning.Full)
        {
            foreach (var tile in tiles)
            {
                if (Sees(view, tile.SceneObject) && view.WorldToScreen(tile.Transform.Position, out var p))
                {
                    Halo(p, radius * (1.0f + 0.1f * pulse), Danger, 0.25f + 0.4f * pulse);
                }
            }
        }

        var hinted = aids.Hinted;
        if (aids.Highlighted is { } lit && lit != hinted && Sees(view, lit.SceneObject))
        {
            DrawSwimmerRing(view, lit, Focus, pulse);
        }

        if (hinted is not null && Sees(view, hinted.SceneObject))
        {
            DrawHint(view, hinted);
        }

        if (aids.PreviewSwimmer is { } shown && aids.PreviewTile is { } slot && Sees(view, slot.SceneObject))
        {
            DrawGhost(view, shown, slot, radius, pulse, raised: slot.ReturnContainingStatus());
            foreach (var partner in aids.PreviewTriple)
            {
                if (Component.Alive(partner) && Sees(view, partner.SceneObject))
                {
                    DrawSwimmerRing(view, partner, Glow, pulse, maxRadius: radius * 0.85f);
                }
            }
        }
    }

    /// <summary>A ring at the foot of a swimmer, as the keyboard highlight and the triple marks draw it.</summary>
    public static void DrawSwimmerRing(ViewInfo view, Swimmer swimmer, RlColor color, float pulse, float maxRadius = 90f)
    {
        if (!RingAnchor(view, swimmer, out var p, out var reach))
        {
            return;
        }

        var r = Math.Clamp(reach, 8f, Math.Max(8f, maxRadius)) * (1f + 0.06f * pulse);
        var thick = Math.Max(3f, r * 0.16f);
        Raylib.DrawRing(p, r, r + thick * 1.8f, 0, 360, 40, Fade(new RlColor(20, 30, 60, 255), 0.45f));
        Raylib.DrawRing(p, r + thick * 0.4f, r + thick * 1.4f, 0, 360, 40, Fade(color, 0.9f));
    }

    // The highlight's ring in gold, beating quickly, with a second ring that spreads out and fades.
    private void DrawHint(ViewInfo view, Swimmer swimmer)
    {
        var beat = 0.5f + 0.5f * MathF.Sin((float)(_time * 12.0));
        DrawSwimmerRing(view, swimmer, HintGold, beat);
        var spread = (float)(_time * 1.6 % 1.0);
        if (RingAnchor(view, swimmer, out var p, out var reach))
        {
            var r = Math.Clamp(reach, 8f, 90f) * (1.2f + 0.6f * spread);
            Raylib.DrawRing(p, r, r + Math.Max(3f, r * 0.12f), 0, 360, 40, Fade(HintGold, 0.9f * (1f - spread)));
        }
    }

    // Where a swimmer's rings sit on screen (mid-figure) and how far its upper half reaches there, in pixels.
    private static bool RingAnchor(ViewInfo view, Swimmer swimmer, out Vector2 centre, out float reach)
    {
        var t = swimmer.Transform;
        var height = swimmer.swimmerMesh is { } mesh ? mesh.Size.Y * t.LossyScale.Y * SceneRenderer.FigureScale : 1f;
        var mid = t.Position + t.Up * (height * 0.45f);
        if (!view.WorldToScreen(mid, out centre) || !view.WorldToScreen(mid + view.Camera.Transform.Up * (height * 0.6f), out var q))
        {
            reach = 0f;
            return false;
        }

        reach = Vector2.Distance(centre, q);
        return true;
    }

    // A slot still held (an insertion, before the swimmer there moves right): the ghost floats above it, pointing down.
    private void DrawGhost(ViewInfo view, Swimmer swimmer, TileProfile slot, float radius, float pulse, bool raised)
    {
        var point = slot.ReturnSwimmerHoldingPoint()?.Position ?? slot.Transform.Position;
        if (!view.WorldToScreen(point, out var p))
        {
            return;
        }

        var material = swimmer.GetSwimmerMaterial() ?? swimmer.swimmerMesh?.Material;
        var colour = SceneRenderer.ToRl((material?.Color ?? Engine.Looks.Color.White).WithAlpha(1f));
        var r = radius * 0.62f;
        var centre = p - new Vector2(0, raised ? radius * 2.1f : r * 0.6f);
        if (raised)
        {
            var tip = centre + new Vector2(0, r * 1.75f);
            Raylib.DrawTriangle(centre + new Vector2(r * 0.45f, r * 0.9f), centre + new Vector2(-r * 0.45f, r * 0.9f), tip, Fade(RlColor.White, 0.9f));
        }

        Raylib.DrawCircleV(centre, r * 1.1f, Fade(RlColor.White, 0.3f + 0.15f * pulse));
        Raylib.DrawCircleV(centre, r, Fade(colour, 0.6f + 0.2f * pulse));
        Raylib.DrawRing(centre, r, r + Math.Max(2f, r * 0.12f), 0, 360, 40, Fade(RlColor.White, 0.9f));
        if (material is { Symbol: not Engine.Looks.Symbol.None } && ShowSymbols)
        {
            Symbols.Draw(material.Symbol, centre, r * 0.42f);
        }
    }

    private static void Halo(Vector2 p, float r, RlColor color, float alpha)
    {
        Raylib.DrawCircleGradient((int)p.X, (int)p.Y, r * 1.25f, Fade(color, alpha), Fade(color, 0f));
        Raylib.DrawRing(p, r * 0.78f, r * 0.86f, 0, 360, 40, Fade(color, Math.Min(1f, alpha + 0.25f)));
    }

    // Half the distance between two neighbouring tiles on screen, or a fallback for a one-tile rack.
    private static float TileRadius(ViewInfo view, IReadOnlyList<TileProfile> tiles)
    {
        if (tiles.Count >= 2 && view.WorldToScreen(tiles[0].Transform.Position, out var a) &&
            view.WorldToScreen(tiles[1].Transform.Position, out var b))
        {
            return Math.Clamp(Vector2.Distance(a, b) * 0.5f, 6f, 120f);
        }

        return 30f * view.PixelScale;
    }

    private static bool Sees(ViewInfo view, SceneObject obj) =>
        obj.IsAlive && obj.ActiveInHierarchy && (view.Camera.CullingMask & (1 << obj.Layer)) != 0;

    private static RlColor Fade(RlColor c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0f, 255f));
}
