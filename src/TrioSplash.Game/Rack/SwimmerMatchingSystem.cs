/*
 * Finds three neighbouring swimmers of one colour on the rack and plays their removal as a chain
 * of timed routines. The placing system asks for a colour's positions when a swimmer is tapped,
 * and calls for a match check when one lands. A found triple is handed to a pooled play, which
 * takes its swimmers off the rack one by one and starts a merge step for each, and that step
 * starts the leave step. Two flags, also read or set by the placing system, hold back new checks
 * while a match or a slot walk is running.
 */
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
    /// <summary>
    /// An offset, not a destination: the rise adds it to the swimmer's own position, just as
    /// swimmerMatchScale is applied relative to its current scale.
    /// </summary>
    public Vector3 swimmerMatchPos;
    public float swimmerMatchEffect_Y_offset;
    public float yPosDur;
    public float mergingDur;
    public float scalingDur;
    public float delayBwMatch;
    /// <summary>
    /// While this is up, CheckMatchOfSwimmers postpones itself and the placing system holds back
    /// its rack-full verdict.
    /// </summary>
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

    // Kept for reuse: the choreography of every match.
    private Stack<MatchPlay> _plays = new();
    private Stack<DelayedStep> _steps = new();

    protected override void Awake()
    {
        // Made here, never shared with the template the system was copied from.
        _plays = new Stack<MatchPlay>(8);
        _steps = new Stack<DelayedStep>(32);
        _checkMatchOfSwimmers = CheckMatchOfSwimmers;
        MatchPlay.Prepare(_plays, 3);
        // A match of three rents six steps from this one pool: a merge step and a leave step for
        // each swimmer.
        DelayedStep.Prepare(_steps, 12);
    }

    /// <summary>Gathers the rack positions of the given swimmer's colour, ascending.</summary>
    public void AddInMatchingIndexList(Swimmer swimmer)
    {
        // Cleared before the guards, so a missing placing system or swimmer leaves an empty list
        // and not the positions of an earlier colour.
        matchingIndexList.Clear();
        if (swimmerPlacingSystem is null || swimmer is null)
        {
            return;
        }

        RackSlots.ColourPositions(swimmerPlacingSystem.ReturnSelectedSwimmers(), swimmer.GetSwimmerColor(), matchingIndexList);
    }

    /// <summary>
    /// Hands out the live list, which the next tap refills and a finishing match clears; a caller
    /// that needs the positions later must copy them.
    /// </summary>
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

        // With exactly two swimmers the loop below has no turns (2 - 2 = 0), but a busy rack still
        // queues a retry.
        if (swimmerPlacingSystem.ReturnCurrentNoOfSwimmers() < 2)
        {
            return;
        }

        if (isMatching || isResettingTiles)
        {
            _checkMatchOfSwimmers ??= CheckMatchOfSwimmers;
            // The retry runs the whole method again, so the game state, the count and both flags
            // are read afresh after 0.15 s.
            Invoke(_checkMatchOfSwimmers, 0.15f, nameof(CheckMatchOfSwimmers));
            return;
        }

        var rack = swimmerPlacingSystem.ReturnSelectedSwimmers();
        // Only one triple is started per check. For red, blue, blue, blue the turn at 0 fails on
        // colour and the turn at 1 takes places 1 to 3.
        for (var i = 0; i < rack.Count - 2; i++)
        {
            var a = rack[i];
            var b = rack[i + 1];
            var c = rack[i + 2];
            if (!Alive(a) || !Alive(b) || !Alive(c))
            {
                continue;
            }

            // A swimmer still in its jump cannot be matched yet; its landing lowers this flag
            // first and then calls this check again.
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
            // Raised here because the play itself raises it only after its 0.15 s wait. Until then
            // the three are still on the rack, and another landing could start the same triple
            // again.
            isMatching = true;
            var play = MatchPlay.Rent(_plays, this);
            play.Swimmers.Add(a);
            play.Swimmers.Add(b);
            play.Swimmers.Add(c);
            RunRoutine(play);
            return;
        }
    }

    /// <summary>Clears a triple: each swimmer rises, merges into the middle one's place and leaves.</summary>
    public IEnumerator<Wait> MatchHappen(List<Swimmer> matchedSwimmers)
    {
        ArgumentNullException.ThrowIfNull(matchedSwimmers);
        var play = MatchPlay.Rent(_plays, this);
        // The swimmers are copied into the play's own list, so the caller's list may change while
        // the routine runs.
        play.Swimmers.AddRange(matchedSwimmers);
        return play;
    }

    /// <summary>The steps of a match, as a body that is used again.</summary>
    private sealed class MatchPlay : ReusableRoutine<MatchPlay>
    {
        private SwimmerMatchingSystem? _matching;
        private Vector3 _middlePoint;
        private int _index;

        public List<Swimmer> Swimmers { get; } = new(3);

        public static MatchPlay Rent(Stack<MatchPlay> pool, SwimmerMatchingSystem matching)
        {
            var play = Rent(pool);
            play._matching = matching;
            return play;
        }

        /// <summary>
        /// Each call does one step and sets the wait before the next; a case that breaks goes on to
        /// the per-swimmer block below the switch. For three swimmers and a delayBwMatch of 0.1,
        /// isMatching drops after about 0.15 + 3 × 0.1 + 0.4 = 0.85 s, and the match sound follows
        /// 0.2 s later.
        /// </summary>
        public override bool MoveNext()
        {
            var m = _matching!;
            var matchedSwimmers = Swimmers;
            switch (State)
            {
                case 0:
                    m.swimmerPlacingSystem?.ShuffleSwimmersAfterAdding(0f);
                    State = 1;
                    Current = Wait.For(0.15);
                    return true;
                case 1:
                    // Needed for a routine made by MatchHappen, which does not raise the flag
                    // itself.
                    m.isMatching = true;
                    var middle = matchedSwimmers.Count > 1 ? matchedSwimmers[1] : null;
                    // Read once, before the middle swimmer starts to rise, so all merges aim at
                    // the same point.
                    _middlePoint = Alive(middle) ? middle!.Transform.Position : Vector3.Zero;
                    _index = 0;
                    break;
                case 2:
                    // Back from the wait between two swimmers.
                    if (_index == matchedSwimmers.Count - 1)
                    {
                        var audio = AudioManager.Instance;
                        audio.PlaySound(audio.preMatchMove);
                        m.matchingIndexList.Clear();
                        State = 3;
                        Current = Wait.For(0.4);
                        return true;
                    }

                    _index++;
                    break;
                case 3:
                    // From here a waiting check may start the next match while this play still has
                    // its sound and last walk to do, so progress is kept in the play and not in
                    // the system.
                    m.isMatching = false;
                    State = 4;
                    Current = Wait.For(0.2);
                    return true;
                case 4:
                    HapticManager.Instance.PlayHeavyHaptics();
                    var sounds = AudioManager.Instance;
                    sounds.PlaySound(sounds.match);
                    // Moves the index from the last swimmer to the list's count, which skips the
                    // per-swimmer block and leads to the closing walk.
                    _index++;
                    break;
                default:
                    return false;
            }

            if (_index < matchedSwimmers.Count)
            {
                var item = matchedSwimmers[_index];
                if (!Alive(item))
                {
                    State = 5;
                    return false;
                }

                // Also lowers the rack count, cancels pending rack-full checks and, when rack and
                // track are empty, starts the win check.
                m.swimmerPlacingSystem?.RemoveFromTheSelectedList(item);
                // The placing system refuses a new colour while its next slot carries this mark,
                // so the mark goes when the swimmer does.
                item.ReturnTileToHold()?.SetContainingStatus(false);
                item.MakeSwimmerPlaceOnTileProperly(null, true);
                item.Transform.Move(m.swimmerMatchPos, m.yPosDur).SetRelative().SetEase(m.yPosEase, m.yPosOverShoot);
                // Only index 0 passes true, which gives one burst per triple.
                m.RunRoutine(m.MatchSwimmerWithTween(_index == 0, item, _middlePoint));
                State = 2;
                Current = Wait.For(m.delayBwMatch);
                return true;
            }

            // Closes the gap: in A B B B C, C stood at place 4 and is now handed the tile of place
            // 1.
            m.swimmerPlacingSystem?.ShuffleSwimmersAfterAdding(0f);
            State = 5;
            return false;
        }

        protected override void Clear()
        {
            _matching = null;
            Swimmers.Clear();
        }
    }

    /// <summary>Merges one swimmer towards the middle point at its own height, then grows it.</summary>
    public IEnumerator<Wait> MatchSwimmerWithTween(bool canSpawnVFX, Swimmer item, Vector3 middlePoint) =>
        DelayedStep.Rent(_steps, yPosDur, MergeStep, this, item, flag: canSpawnVFX, position: middlePoint);

    /// <summary>
    /// Runs yPosDur after the rise began. The lambda captures nothing, so one delegate serves all
    /// swimmers and their values come through the step.
    /// </summary>
    private static readonly Action<DelayedStep> MergeStep = static step =>
    {
        var item = step.Swimmer!;
        if (!Alive(item))
        {
            return;
        }

        var m = (SwimmerMatchingSystem)step.Owner!;
        var middlePoint = step.Position;
        var p = item.Transform.Position;
        // Keeps the swimmer's present height, so the merge does not undo the rise; the growth
        // starts half-way through this move.
        item.Transform.Move(new Vector3(middlePoint.X, p.Y, middlePoint.Z), m.mergingDur).SetEase(m.mergingEase, m.mergingOverShoot);
        item.Transform.Scale(m.swimmerMatchScale, m.scalingDur)
            .SetRelative()
            .SetDelay(m.mergingDur * 0.5f)
            .SetEase(m.scalingEase, m.scalingOverShoot);
        m.RunRoutine(m.DestroySwimmer(step.Flag, item));
    };

    /// <summary>Removes one matched swimmer; the first of the triple leaves the coloured burst.</summary>
    public IEnumerator<Wait> DestroySwimmer(bool canSpawnVFX, Swimmer item) =>
        DelayedStep.Rent(_steps, scalingDur, LeaveStep, this, item, flag: canSpawnVFX);

    private static readonly Action<DelayedStep> LeaveStep = static step =>
    {
        var item = step.Swimmer!;
        if (!Alive(item))
        {
            return;
        }

        var m = (SwimmerMatchingSystem)step.Owner!;
        // A swimmer without a material leaves with no burst.
        if (step.Flag && item.GetSwimmerMaterial() is { } material)
        {
            EffectsManager.Instance.MatchingVFX(item.Transform.Position + new Vector3(0f, m.swimmerMatchEffect_Y_offset, 0f), material);
        }

        item.UnInitSwimmerProfile();
    };

    public bool ReturnIsMatchingBool() => isMatching;

    public bool ReturnIsResettingBool() => isResettingTiles;

    public void ToggleIsMatchingBool(bool status) => isMatching = status;

    /// <summary>
    /// The slot walk raises this when it begins to hand out tiles and lowers it 0.25 s after its
    /// last one, so no triple is picked from a half-assigned rack.
    /// </summary>
    public void ToggleIsResettingBool(bool status) => isResettingTiles = status;
}
