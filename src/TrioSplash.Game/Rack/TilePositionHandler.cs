using System.Numerics;
using TrioSplash.Engine;

namespace TrioSplash.Game.Rack;

/// <summary>The rack layout: which tiles are shown, where, and the ordered list of tiles in use.</summary>
public sealed class TilePositionHandler : Component
{
    /// <summary>The rack's hard size: seven tile holders.</summary>
    public const int MaxTiles = 7;

    public List<TileProfile> allTilesProfiles = new();
    public int tilesToShow;
    public float yDefaultPos;
    public float startingXPos;
    public float xPosToAdd;
    public float currXPos;
    public List<TileProfile> usedTilesProfiles = new();
    [NonSerialized] public float[] tilesXPos = { -10.0f, -6.7f, -3.4f, 0.0f, 3.4f, 6.7f, 10.0f };

    /// <summary>
    /// Before the first frame: puts the seven tile holders at their fixed x positions, measured from the
    /// rack's own x (the x of the part it belongs to), so that every part's rack is under its own view.
    /// </summary>
    protected override void Start()
    {
        var count = Math.Min(MaxTiles, allTilesProfiles.Count);
        if (count < MaxTiles)
        {
            Runtime.Log.Error("TilePositionHandler '" + Name + "': allTilesProfiles holds " + allTilesProfiles.Count +
                " tiles, the rack needs " + MaxTiles + ".");
        }

        for (var i = 0; i < count; i++)
        {
            PlaceHolder(allTilesProfiles[i], i);
        }
    }

    /// <summary>Lays the rack out: shows the first tilesToShow tiles in a row and lists them.</summary>
    public void SetupSurfers()
    {
        usedTilesProfiles.Clear();
        currXPos = startingXPos;
        foreach (var tile in allTilesProfiles)
        {
            tile?.SceneObject.SetActive(false);
        }

        if (tilesToShow >= allTilesProfiles.Count)
        {
            tilesToShow = allTilesProfiles.Count;
        }

        if (tilesToShow > MaxTiles)
        {
            Runtime.Log.Error("TilePositionHandler '" + Name + "': tilesToShow " + tilesToShow + " is more than the rack's " +
                MaxTiles + " tiles; " + MaxTiles + " are shown.");
            tilesToShow = MaxTiles;
        }

        if (tilesToShow <= 0)
        {
            return;
        }

        for (var i = 0; i < tilesToShow; i++)
        {
            var tile = allTilesProfiles[i];
            if (tile is null)
            {
                continue;
            }

            tile.SceneObject.SetActive(true);
            tile.Transform.LocalPosition = new Vector3(currXPos, yDefaultPos, 0f);
            currXPos += xPosToAdd;
            usedTilesProfiles.Add(tile);
            Runtime.Log.Error("setting..." + (tile.Transform.Parent?.Name ?? ""));
            PlaceHolder(tile, i);
        }
    }

    public List<TileProfile> ReturnUsedTileTransforms() => usedTilesProfiles;

    private void PlaceHolder(TileProfile? tile, int index)
    {
        var holder = tile?.Transform.Parent;
        if (holder is null)
        {
            return;
        }

        var p = holder.Position;
        holder.Position = new Vector3(Transform.Position.X + tilesXPos[index], p.Y, p.Z);
    }
}
