using TrioSplash.Engine;

namespace TrioSplash.Game.Presentation;

/// <summary>One row of progress bullets, made for levels of <see cref="bulletCount"/> parts.</summary>
public sealed class BulletsProfile : Component
{
    public int bulletCount;

    /// <summary>The fill markers, one per part in part order (at least <see cref="bulletCount"/>).</summary>
    public List<SceneObject> bulletsToFill = new();

    /// <summary>Leaves exactly the markers 0 to <paramref name="index"/> active.</summary>
    public void FillSpecificBullet(int index)
    {
        foreach (var bullet in bulletsToFill)
        {
            if (SceneObject.Alive(bullet))
            {
                bullet.SetActive(false);
            }
        }

        for (var i = 0; i <= index && i < bulletsToFill.Count; i++)
        {
            if (SceneObject.Alive(bulletsToFill[i]))
            {
                bulletsToFill[i].SetActive(true);
            }
        }
    }

    public int ReturnBulletCount() => bulletCount;
}
