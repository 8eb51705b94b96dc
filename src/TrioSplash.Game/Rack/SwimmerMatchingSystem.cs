using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Tweens;
using TrioSplash.Game.Core;
using TrioSplash.Game.Presentation;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Game.Rack;

/// <summary>
/// The central rule: three adjacent swimmers of one colour merge and leave the rack. Also tells the
/// placing system where a colour stands, and owns the two flags that keep rack work apart.
/// </summary>
public sealed class SwimmerMatchingSystem : Component
{
    public SwimmerPlacingSystem? swimmerPlacingSystem;
    public Vector3 swimmerMatchScale;
    public Vector3 swimmerMatchPos;
    public float swimmerMatchEffect_Y_offset;
    public float yPosDur;
    public float mergingDur;
    public float scalingDur;
    public float delayBwMatch;
    public bool isMatching;
    public bool isResettingTiles;
    public Ease yPosEase;
    public Ease mergingEase;
    public Ease scalingEase;
    public float yPosOverShoot;
    public float mergingOverShoot;
    public float scalingOverShoot;
    public List<int> matchingIndexList = new();

    private Action? _checkMatchOfSwimmers;

    /// <summary>Gathers the rack positions of the given swimmer's colour, ascending.</summary>
    public void AddInMatchingIndexList(Swimmer swimmer)
    {
        matchingIndexList.Clear();
        if (swimmerPlacingSystem is null || swimmer is null)
        {
            return;
        }

        RackSlots.ColourPositions(swimmerPlacingSystem.ReturnSelectedSwimmers(), swimmer.GetSwimmerColor(), matchingIndexList);
    }

    public List<int> ReturnMatchingIndexList() => matchingIndexList;

    /// <summary>The insertion position: right of the first adjacent pair, else right of the last one of the colour.</summary>
    public int AdjacencyIndexOfMatchingList() => RackSlots.AdjacencyIndex(matchingIndexList);

    /// <summary>Looks for the leftmost settled triple and starts clearing it; waits while the rack is busy.</summary>
    public void CheckMatchOfSwimmers()
    {
        if (!GameManager.Instance.canPlayGame || swimmerPlacingSystem is null)
        {
            return;
        }

        if (swimmerPlacingSystem.ReturnCurrentNoOfSwimmers() < 2)
        {
            return;
        }

        if (isMatching || isResettingTiles)
        {
            _checkMatchOfSwimmers ??= CheckMatchOfSwimmers;
            Invoke(_checkMatchOfSwimmers, 0.15f, nameof(CheckMatchOfSwimmers));
            return;
        }

        var rack = swimmerPlacingSystem.ReturnSelectedSwimmers();
        for (var i = 0; i < rack.Count - 2; i++)
        {
            var a = rack[i];
            var b = rack[i + 1];
            var c = rack[i + 2];
            if (!Alive(a) || !Alive(b) || !Alive(c))
            {
                continue;
            }

            if (a.isTweeningTowardsTile || b.isTweeningTowardsTile || c.isTweeningTowardsTile)
            {
                continue;
            }

            var color = a.GetSwimmerColor();
            if (b.GetSwimmerColor() != color || c.GetSwimmerColor() != color)
            {
                continue;
            }

            a.isMatched = true;
            b.isMatched = true;
            c.isMatched = true;
            isMatching = true;
            StartRoutine(MatchHappen(new List<Swimmer>(3) { a, b, c }));
            return;
        }
    }

    /// <summary>Clears a triple: each swimmer rises, merges into the middle one's place and leaves.</summary>
    public IEnumerator<Wait> MatchHappen(List<Swimmer> matchedSwimmers)
    {
        swimmerPlacingSystem?.ShuffleSwimmersAfterAdding(0f);
        yield return Wait.For(0.15);
        isMatching = true;
        var middle = matchedSwimmers.Count > 1 ? matchedSwimmers[1] : null;
        var middlePoint = Alive(middle) ? middle!.Transform.Position : Vector3.Zero;
        for (var index = 0; index < matchedSwimmers.Count; index++)
        {
            var item = matchedSwimmers[index];
            if (!Alive(item))
            {
                yield break;
            }

            swimmerPlacingSystem?.RemoveFromTheSelectedList(item);
            item.ReturnTileToHold()?.SetContainingStatus(false);
            item.MakeSwimmerPlaceOnTileProperly(null, true);
            item.Transform.Move(swimmerMatchPos, yPosDur).SetRelative().SetEase(yPosEase, yPosOverShoot);
            StartRoutine(MatchSwimmerWithTween(index == 0, item, middlePoint));
            yield return Wait.For(delayBwMatch);
            if (index == matchedSwimmers.Count - 1)
            {
                var audio = AudioManager.Instance;
                audio.PlaySound(audio.preMatchMove);
                matchingIndexList.Clear();
                yield return Wait.For(0.4);
                isMatching = false;
                yield return Wait.For(0.2);
                HapticManager.Instance.PlayHeavyHaptics();
                audio = AudioManager.Instance;
                audio.PlaySound(audio.match);
            }
        }

        swimmerPlacingSystem?.ShuffleSwimmersAfterAdding(0f);
    }

    /// <summary>Merges one swimmer towards the middle point at its own height, then grows it.</summary>
    public IEnumerator<Wait> MatchSwimmerWithTween(bool canSpawnVFX, Swimmer item, Vector3 middlePoint)
    {
        yield return Wait.For(yPosDur);
        if (!Alive(item))
        {
            yield break;
        }

        var p = item.Transform.Position;
        item.Transform.Move(new Vector3(middlePoint.X, p.Y, middlePoint.Z), mergingDur).SetEase(mergingEase, mergingOverShoot);
        item.Transform.Scale(swimmerMatchScale, scalingDur)
            .SetRelative()
            .SetDelay(mergingDur * 0.5f)
            .SetEase(scalingEase, scalingOverShoot);
        StartRoutine(DestroySwimmer(canSpawnVFX, item));
    }

    /// <summary>Removes one matched swimmer; the first of the triple leaves the coloured burst.</summary>
    public IEnumerator<Wait> DestroySwimmer(bool canSpawnVFX, Swimmer item)
    {
        yield return Wait.For(scalingDur);
        if (!Alive(item))
        {
            yield break;
        }

        if (canSpawnVFX && item.GetSwimmerMaterial() is { } material)
        {
            EffectsManager.Instance.MatchingVFX(item.Transform.Position + new Vector3(0f, swimmerMatchEffect_Y_offset, 0f), material);
        }

        item.UnInitSwimmerProfile();
    }

    public bool ReturnIsMatchingBool() => isMatching;

    public bool ReturnIsResettingBool() => isResettingTiles;

    public void ToggleIsMatchingBool(bool status) => isMatching = status;

    public void ToggleIsResettingBool(bool status) => isResettingTiles = status;
}
