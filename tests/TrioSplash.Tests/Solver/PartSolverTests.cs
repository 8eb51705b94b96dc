/*
 * Tests the part solver against BruteForce, which tries the tap orders of the same track model one
 * by one. Each row of Cases goes through both, and a winnable row's witness is then replayed tap
 * by tap in BruteForce.Wins. The remaining tests cover a part that needs waiting, the undecided
 * verdicts and the placing rules of the rack.
 */
using TrioSplash.Game.Content;
using TrioSplash.Game.Core;
using TrioSplash.Game.Solver;
using static TrioSplash.Tests.Solver.SolverParts;

namespace TrioSplash.Tests.Solver;

public sealed class PartSolverTests
{
    private static readonly GameConfig Config = new() { colors = GameContent.DefaultColors() };

    /// <summary>
    /// Letters go to swimmers by number, lane a first. In TwoLanes(3, 3, 3) three tiles are lost
    /// unless the first three taps share a colour. "RGGRRG" gives lanes RGG and RRG: R from a and
    /// both Rs from b clear, then the three Gs do. "RGRGRG" gives RGR and GRG, where no three alike
    /// can be tapped in a row.
    /// </summary>
    public static TheoryData<string, PartData, string, SolveVerdict> Cases() => new()
    {
        { "one lane, fits the rack", TwoLanes(7, 6, 0), "RGRGRG", SolveVerdict.Winnable },
        { "one lane, three colours before any pair", TwoLanes(3, 9, 0), "RGBRGBRGB", SolveVerdict.Unwinnable },
        { "two lanes, won only in the right order", TwoLanes(3, 3, 3), "RGGRRG", SolveVerdict.Winnable },
        { "two lanes, every order fills the rack", TwoLanes(3, 3, 3), "RGRGRG", SolveVerdict.Unwinnable },
        { "two lanes, a small rack and interleaved colours", TwoLanes(4, 6, 6), "RGBYRGBYRGBY", SolveVerdict.Unwinnable },
        { "two lanes, a roomy rack and interleaved colours", TwoLanes(7, 6, 6), "RGRGBYBYRGBY", SolveVerdict.Winnable },
        { "won only by waiting for the tube", TubeWait(3), "RRRGGG", SolveVerdict.Winnable },
        { "the tube's reds come too late for a rack of two", TubeWait(2), "RRRGGG", SolveVerdict.Unwinnable },
        { "a split fed by occupancy", Split(7, 3, 3, 6), "RGBYRGBYRGBY", SolveVerdict.Winnable },
        { "a split with the wrong colours up front", Split(3, 3, 3, 6), "RGBYRGBYRGBY", SolveVerdict.Unwinnable },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Solver_agrees_with_a_brute_force_search_and_its_witness_wins_the_model(string name, PartData part, string deal, SolveVerdict expected)
    {
        var model = SolverContent.Model(part, Config);
        var colors = Colors(deal);

        var result = PartSolver.Solve(model, colors);
        var brute = BruteForce.Winnable(model, colors);

        // The table is checked against the search first, so a wrong row is told apart from a wrong
        // solver.
        Assert.True(expected == (brute ? SolveVerdict.Winnable : SolveVerdict.Unwinnable), name + ": the table's verdict");
        Assert.Equal(expected, result.Verdict);
        if (result.Verdict == SolveVerdict.Winnable)
        {
            Assert.Equal(model.SwimmerCount, result.Taps.Count);
            Assert.True(BruteForce.Wins(model, colors, result.Taps), name + ": the witness does not win the model");
            // The rack after the last tap; anything left on it would mean the part is not won.
            Assert.Empty(result.Racks[^1]);
        }
    }

    [Fact]
    public void The_tube_witness_waits_for_the_released_red_where_tapping_what_waits_first_loses()
    {
        var model = SolverContent.Model(TubeWait(3), Config);
        var deal = Colors("RRRGGG");
        var result = PartSolver.Solve(model, deal);

        // The tube lets out its last swimmer (2) first, and swimmer 1 only once 2 has left the short lane.
        Assert.Equal([0, 1, 2], result.Taps.Take(3).Select(t => t.Number).Order());
        Assert.True(result.Taps.ToList().FindIndex(t => t.Number == 1) > result.Taps.ToList().FindIndex(t => t.Number == 2));

        // Whoever taps the swimmer that has waited longest, without waiting for the tube, fills the rack.
        var track = TrackState.Start(model);
        var rack = new List<SwimmerColorType>();
        var waiting = new List<int>();
        var time = 0.0;
        var lost = false;
        while (track.Remaining() > 0 && !lost)
        {
            track.Waiting(waiting);
            // Picks the earliest ready swimmer, and the lowest number on a tie, so the run is
            // repeatable.
            var s = waiting.OrderBy(w => track.Ready[w]).ThenBy(w => w).First();
            time = Math.Max(time, track.Ready[s]);
            RackColors.Place(rack, deal[s]);
            // Tested after Place, which removes a completed triple. Three reds would therefore
            // clear, but here a green gets on before the last red, and a rack such as R, R, G
            // fills all three tiles.
            lost = rack.Count >= model.Slots;
            track.Tap(s, time);
            time += PartSolver.TapGap;
        }

        Assert.True(lost);
    }

    [Fact]
    public void A_deal_with_fewer_colours_than_swimmers_cannot_be_won_and_an_unknown_feature_is_not_decided()
    {
        var model = SolverContent.Model(TwoLanes(7, 6, 0), Config);
        Assert.Equal(SolveVerdict.Unwinnable, PartSolver.Solve(model, Colors("RRR")).Verdict);

        var odd = TwoLanes(7, 6, 0);
        odd.endPoints = [new EndPointData { position = [0f, 0f, 0f] }];
        // Six reds on seven tiles would be an easy win, so the undecided verdict comes from the
        // added end point alone.
        Assert.Equal(SolveVerdict.Undecided, PartSolver.Solve(SolverContent.Model(odd, Config), Colors("RRRRRR")).Verdict);
    }

    [Fact]
    public void A_search_out_of_budget_is_undecided_not_unwinnable()
    {
        var model = SolverContent.Model(TwoLanes(4, 6, 6), Config);
        // Cases holds the same part and deal as unwinnable with the default budget. Stopping early
        // must not be reported as that proof.
        var result = PartSolver.Solve(model, Colors("RGBYRGBYRGBY"), budget: 3);
        Assert.Equal(SolveVerdict.Undecided, result.Verdict);
    }

    /// <summary>
    /// A colour joins its own kind if it is on the rack: R on "RB" gives "RRB". The third of a kind
    /// removes all three, so R on "RRB" leaves "B". Others keep their order, as in "BGGR" with B.
    /// </summary>
    [Theory]
    [InlineData("", 'R', "R")]
    [InlineData("RB", 'R', "RRB")]
    [InlineData("RRB", 'R', "B")]
    [InlineData("BGG", 'G', "B")]
    [InlineData("BGGR", 'B', "BBGGR")]
    public void Rack_colours_follow_the_placing_rules(string rack, char color, string after)
    {
        var list = Colors(rack);
        RackColors.Place(list, Colors(color.ToString())[0]);
        Assert.Equal(Colors(after), list);
    }
}

/// <summary>Every order of taps, tried one by one: no remembered states, no shortcuts, the rack as an ordered list.</summary>
internal static class BruteForce
{
    public static bool Winnable(TrackModel model, IReadOnlyList<SwimmerColorType> deal) =>
        Try(model, deal, TrackState.Start(model), new List<SwimmerColorType>(), 0);

    /// <summary>
    /// Depth-first search over the tap orders. Each branch gets its own rack and track copy, so a
    /// failed branch leaves the state untouched for its siblings. False means that no waiting
    /// swimmer leads to a win from here.
    /// </summary>
    private static bool Try(TrackModel model, IReadOnlyList<SwimmerColorType> deal, TrackState track, List<SwimmerColorType> rack, double time)
    {
        // Both must be empty: with the track cleared, colours left on the rack can no longer be
        // completed.
        if (rack.Count == 0 && track.Remaining() == 0)
        {
            return true;
        }

        var waiting = new List<int>();
        track.Waiting(waiting);
        foreach (var s in waiting)
        {
            var nextRack = new List<SwimmerColorType>(rack);
            RackColors.Place(nextRack, deal[s]);
            if (nextRack.Count >= model.Slots)
            {
                continue;
            }

            var next = track.Clone();
            // A waiting swimmer may become ready only later, so the tap is put off until then.
            var at = Math.Max(time, track.Ready[s]);
            next.Tap(s, at);
            // The next tap comes no sooner than TapGap after this one and not before the track has
            // settled. With a tap at 2.0, a gap of 0.5 and settling at 3.0, it would be 3.0.
            if (Try(model, deal, next, nextRack, Math.Max(at + PartSolver.TapGap, next.SettledAt)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Plays the taps in the model: each must be waiting when its turn comes, and the part must end won.</summary>
    public static bool Wins(TrackModel model, IReadOnlyList<SwimmerColorType> deal, IReadOnlyList<WitnessTap> taps)
    {
        var track = TrackState.Start(model);
        var rack = new List<SwimmerColorType>();
        var waiting = new List<int>();
        foreach (var tap in taps)
        {
            track.Waiting(waiting);
            // The small tolerance absorbs rounding in the tap times: a tap at 2.9999995 still
            // counts for a swimmer ready at 3.0.
            if (!waiting.Contains(tap.Number) || tap.Time + 1e-6 < track.Ready[tap.Number])
            {
                return false;
            }

            RackColors.Place(rack, deal[tap.Number]);
            if (rack.Count >= model.Slots)
            {
                return false;
            }

            track.Tap(tap.Number, tap.Time);
        }

        // A witness that stops early fails here, even if its rack happens to be empty.
        return rack.Count == 0 && track.Remaining() == 0;
    }
}
