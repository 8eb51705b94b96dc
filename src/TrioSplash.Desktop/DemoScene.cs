/*
 * Fills a scene with a fixed park made of simple shapes: water, a deck, two rows of swimmers,
 * barrels, a title and a rack with seven tiles. Two cameras share the work by layer: the main one
 * draws everything except layer 9, and the overlay one draws layer 9 alone, so each rack object
 * must be put on that layer. Build does it all in one pass, and Set gives the plain shapes their
 * mesh, size and colour.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Game.Content;

namespace TrioSplash.Desktop;

/// <summary>A small stand-in park shown when the game's content cannot be built.</summary>
internal static class DemoScene
{
    public static void Build(Scene scene)
    {
        var camObj = scene.CreateObject("Main Camera", new Vector3(0, 16, -9));
        camObj.Tag = "MainCamera";
        camObj.Transform.LocalEulerAngles = new Vector3(60, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 8f;
        // All layers but 9, the exact complement of the overlay camera's mask, so no object is
        // drawn by both cameras.
        cam.CullingMask = ~(1 << 9);
        cam.BackgroundColor = new Color(0.36f, 0.78f, 0.93f);

        var water = scene.CreateObject("Water", new Vector3(0, 0, 0));
        water.Layer = 4;
        water.AddComponent<MeshRenderer>().Set(MeshShape.Plane, new Vector3(30, 1, 30), new Color(0.2f, 0.62f, 0.86f));

        var deck = scene.CreateObject("Deck", new Vector3(0, 0.1f, -5.5f));
        deck.AddComponent<MeshRenderer>().Set(MeshShape.Box, new Vector3(12, 0.4f, 3.5f), new Color(0.93f, 0.78f, 0.55f));

        // The swimmers wear the game's built-in colour table, as the real park does.
        var colors = GameContent.BuildColorTable(new GameConfig()).colorHandlers;
        // Six to a row, 2 apart, from x = -5 to 5. Swimmer 7 is in column 1 of the second row, at
        // x = -3 and z = -1, and gets the outlined material. The colour index wraps when the table
        // has fewer than twelve rows.
        for (var i = 0; i < 12; i++)
        {
            var row = colors[i % colors.Count];
            var swimmer = scene.CreateObject("Swimmer_" + i, new Vector3(-5 + (i % 6) * 2f, 0.1f, i < 6 ? 2 : -1));
            swimmer.Layer = 6;
            var r = swimmer.AddComponent<MeshRenderer>();
            r.Shape = MeshShape.Swimmer;
            r.Size = new Vector3(1.4f);
            r.Material = i >= 6 ? row.swimmerOutlinedMat : row.swimmerMat;
        }

        for (var i = 0; i < 3; i++)
        {
            var barrel = scene.CreateObject("Barrel_" + i, new Vector3(-4 + i * 4, 0.4f, 5.5f));
            barrel.AddComponent<MeshRenderer>().Set(MeshShape.Barrel, new Vector3(0.9f, 1.1f, 0.9f), new Color(0.95f, 0.45f, 0.35f));
        }

        // The rack, drawn by the overlay camera over the park.
        var overlay = scene.CreateObject("Rack Camera", new Vector3(0, 10, -22));
        overlay.Transform.LocalEulerAngles = new Vector3(50, 0, 0);
        var overlayCam = overlay.AddComponent<Camera>();
        overlayCam.OrthographicSize = 8f;
        overlayCam.CullingMask = 1 << 9;
        overlayCam.Depth = 1;
        var rack = scene.CreateObject("Rack", new Vector3(0, 0, -14f));
        rack.Layer = 9;
        rack.AddComponent<MeshRenderer>().Set(MeshShape.Box, new Vector3(10.2f, 0.3f, 1.9f), new Color(0.18f, 0.3f, 0.55f));
        for (var i = 0; i < 7; i++)
        {
            // Seven tiles 1.4 apart run from x = -4.2 to 4.2, centred on the rack.
            var tile = scene.CreateObject("Tile_" + i, new Vector3(-4.2f + i * 1.4f, 0.2f, -14f));
            tile.Layer = 9;
            tile.AddComponent<MeshRenderer>().Set(MeshShape.Tile, new Vector3(1.25f, 0.2f, 1.25f), new Color(0.93f, 0.96f, 1f));
            if (i < 3)
            {
                var s = scene.CreateObject("OnRack_" + i, new Vector3(-4.2f + i * 1.4f, 0.3f, -14f));
                s.Layer = 9;
                var r = s.AddComponent<MeshRenderer>();
                r.Shape = MeshShape.Swimmer;
                r.Size = new Vector3(1.2f);
                // The first two swimmers share colour 0 and the third takes colour 4, so the table
                // must have at least five rows.
                r.Material = colors[i == 2 ? 4 : 0].swimmerMat;
            }
        }

        var title = scene.CreateObject("Title", new Vector3(0, 2, 7));
        var label = title.AddComponent<TextLabel>();
        label.Text = "TrioSplash";
        label.FontSize = 48;
    }

    /// <summary>
    /// Makes a new Material on each call, so recolouring one shape later leaves the others as they
    /// are.
    /// </summary>
    private static MeshRenderer Set(this MeshRenderer r, MeshShape shape, Vector3 size, Color color)
    {
        r.Shape = shape;
        r.Size = size;
        r.Material = new Material { Color = color };
        return r;
    }
}
