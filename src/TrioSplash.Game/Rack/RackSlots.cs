using TrioSplash.Game.Core;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Game.Rack;

/// <summary>How a tap on a swimmer would be answered.</summary>
public enum SlotOutcome
{
    /// <summary>Every slot is taken: the tap is refused.</summary>
    RackFull,

    /// <summary>A new colour whose first free slot is still marked by a swimmer about to move left: refused.</summary>
    SlotStillHeld,

    /// <summary>A new colour: it takes the first slot after the rack's swimmers, nothing moves.</summary>
    Appended,

    /// <summary>The colour is on the rack: it is inserted next to it and the swimmers from its slot on move right.</summary>
    Inserted,

    /// <summary>No slot can be named (no matching system, a position past the rack).</summary>
    NoSlot,
}

/// <summary>The slot a tap would get, or why it would get none.</summary>
public readonly record struct SlotChoice(SlotOutcome Kind, int Slot)
{
    public bool Accepted => Kind is SlotOutcome.Appended or SlotOutcome.Inserted;
}

/// <summary>
/// The rack's slot rule as pure functions. The placing system answers taps with them and the preview
/// asks them the same question, so the two can never disagree.
/// </summary>
public static class RackSlots
{
    /// <summary>
    /// Fills <paramref name="positions"/> with the rack positions of a colour, ascending, each once
    /// (a swimmer that appears twice counts at its first position).
    /// </summary>
    public static void ColourPositions(IReadOnlyList<Swimmer?> rack, SwimmerColorType color, List<int> positions)
    {
        ArgumentNullException.ThrowIfNull(rack);
        ArgumentNullException.ThrowIfNull(positions);
        positions.Clear();
        for (var i = 0; i < rack.Count; i++)
        {
            var other = rack[i];
            if (other is null || other.GetSwimmerColor() != color)
            {
                continue;
            }

            var position = IndexOf(rack, other);
            if (!positions.Contains(position))
            {
                positions.Add(position);
            }
        }
    }

    /// <summary>The insertion position for a colour: right of its first adjacent pair, else right of its last swimmer.</summary>
    public static int AdjacencyIndex(IReadOnlyList<int> positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        var n = positions.Count;
        if (n == 0)
        {
            return 0;
        }

        for (var k = 0; k < n - 1; k++)
        {
            if (Math.Abs(positions[k] - positions[k + 1]) == 1)
            {
                return positions[k + 1] + 1;
            }
        }

        return positions[n - 1] + 1;
    }

    /// <summary>
    /// The slot a tap gets. <paramref name="slots"/> is the rack's size, <paramref name="onRack"/> the
    /// placing system's count, <paramref name="listCount"/> the length of its list, <paramref name="positions"/>
    /// where the tapped colour stands, and <paramref name="nextSlotMarked"/> whether slot
    /// <paramref name="listCount"/> still carries its assigned mark. The count is tested first: a full rack
    /// refuses before anything else is looked at.
    /// </summary>
    public static SlotChoice Choose(int slots, int onRack, int listCount, IReadOnlyList<int> positions, bool nextSlotMarked)
    {
        ArgumentNullException.ThrowIfNull(positions);
        if (onRack >= slots)
        {
            return new SlotChoice(SlotOutcome.RackFull, -1);
        }

        if (positions.Count > 0)
        {
            var k = AdjacencyIndex(positions);
            return (uint)k >= (uint)slots || k > listCount
                ? new SlotChoice(SlotOutcome.NoSlot, -1)
                : new SlotChoice(SlotOutcome.Inserted, k);
        }

        if (listCount >= slots)
        {
            return new SlotChoice(SlotOutcome.NoSlot, -1);
        }

        return nextSlotMarked ? new SlotChoice(SlotOutcome.SlotStillHeld, -1) : new SlotChoice(SlotOutcome.Appended, listCount);
    }

    /// <summary>
    /// The three places of the triple that a swimmer inserted at <paramref name="slot"/> would complete,
    /// as positions of the rack after the insertion (the leftmost such triple); false when it completes none.
    /// <paramref name="positions"/> are the colour's positions before the insertion.
    /// </summary>
    public static bool CompletedTriple(IReadOnlyList<int> positions, int slot, out int first)
    {
        ArgumentNullException.ThrowIfNull(positions);
        first = -1;
        for (var start = slot - 2; start <= slot; start++)
        {
            if (start < 0)
            {
                continue;
            }

            var all = true;
            for (var p = start; p < start + 3 && all; p++)
            {
                all = p == slot || HasAfterInsertion(positions, slot, p);
            }

            if (all)
            {
                first = start;
                return true;
            }
        }

        return false;
    }

    // Position p of the rack after an insertion at slot holds the colour when the old position behind it did.
    private static bool HasAfterInsertion(IReadOnlyList<int> positions, int slot, int p)
    {
        var old = p < slot ? p : p - 1;
        for (var i = 0; i < positions.Count; i++)
        {
            if (positions[i] == old)
            {
                return true;
            }
        }

        return false;
    }

    private static int IndexOf(IReadOnlyList<Swimmer?> rack, Swimmer swimmer)
    {
        for (var i = 0; i < rack.Count; i++)
        {
            if (ReferenceEquals(rack[i], swimmer))
            {
                return i;
            }
        }

        return -1;
    }
}
