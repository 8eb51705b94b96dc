/*
 * Plays whole parts with random taps and checks the rack's rules after each frame. The seed fixes
 * the part's setup, the taps and the fixture, so a failing seed can be replayed. The main loop
 * taps, steps, works out whether the rack is quiet, calls CheckInvariants and stops at a win or
 * loss; Settled and Describe serve that loop and its failure message.
 */
using TrioSplash.Engine;
using TrioSplash.Game.Core;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Swimmers;
using TrioSplash.Tests.Fixtures;

namespace TrioSplash.Tests.Rack;

public sealed class RackPropertyTests
{
    public static TheoryData<int> Seeds => new(Enumerable.Range(1, 40));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Random_taps_keep_the_rack_consistent_every_frame_until_the_part_ends(int seed)
    {
        var random = new Random(seed);
        // Next excludes its upper bound, so a rack has 4 to 7 tiles. The match delay runs from
        // 0.05 to 0.20 s and the jump from 0.2 to 0.5 s.
        var builder = new PartBuilder
        {
            Tiles = random.Next(4, 8),
            RandomizeColor = true,
            DelayBwMatch = (float)(0.05 + random.NextDouble() * 0.15),
            SwimmerJumpDur = (float)(0.2 + random.NextDouble() * 0.3),
        };
        // A lazy query: the shuffle draws its random numbers when the loop below enumerates it.
        // Enumerating it twice, or moving any draw, would change what a seed produces.
        var colours = Enum.GetValues<SwimmerColorType>().OrderBy(_ => random.Next()).Take(random.Next(2, 6));
        foreach (var colour in colours)
        {
            builder.Colors.Add((colour, random.Next(1, 4)));
        }

        using var f = new RackFixture(builder, seed);
        var placing = f.Part.Placing;
        var slots = placing.ReturnTileProfileList().Count;
        var tapChance = 0.05 + random.NextDouble() * 0.25;
        var ended = false;
        // Far enough in the past that the first frames do not count as following a tap.
        var lastTap = -1000;
        var settledFrames = 0;
        // At 60 frames a second this allows one minute of play before the part counts as stuck.
        for (var frame = 0; frame < 60 * 60 && !ended; frame++)
        {
            if (random.NextDouble() < tapChance)
            {
                // Swimmers already flying or seated stay in this list, so taps on unselectable
                // ones are exercised too.
                var alive = f.Part.Swimmers.Where(Component.Alive).ToList();
                if (alive.Count > 0)
                {
                    f.Part.Tap(alive[random.Next(alive.Count)]);
                    lastTap = frame;
                }
            }

            f.Step();
            // Counting starts on frame 31 after a tap and must exceed 30, so the rack is quiet at
            // the earliest 61 frames after it. Any movement resets the count to zero.
            settledFrames = Settled(f) && frame - lastTap > 30 ? settledFrames + 1 : 0;
            CheckInvariants(f, slots, frame, quiet: settledFrames > 30);
            // A loss is read from the part's flag, a win from the log line that announces the next
            // level.
            ended = f.Part.Part.isLevelFailed || f.Runtime.Log.Contains("GoingToNextLevel");
        }

        Assert.True(ended, "the part neither ended in a loss nor a win: " + Describe(f));
        Assert.Equal(0, f.Faults);
    }

    private static bool Settled(RackFixture f)
    {
        var m = f.Part.Matching;
        return !m.isMatching && !m.isResettingTiles &&
            !f.Part.Placing.selectedSwimmers.Any(s => s.isTweeningTowardsTile || s.isResetting || s.isMatched);
    }

    private static string Describe(RackFixture f)
    {
        var p = f.Part.Placing;
        return "rack [" + string.Join(",", p.selectedSwimmers.Select(s => s.swimmerColor + (s.isTweeningTowardsTile ? "*" : "") +
                (s.isMatched ? "m" : "") + (s.isResetting ? "r" : "") + "@" + p.usedTileProfiles.IndexOf(s.tileToHold!))) +
            "] marks [" + string.Join(",", p.usedTileProfiles.Select(t => t.containsSurfer ? 1 : 0)) +
            "] spawned " + f.Part.Spawner.spawnnedSwimmers.Count + " waiting " +
            f.Part.Swimmers.Count(s => Component.Alive(s) && s.isSelectable) + " matching " + f.Part.Matching.isMatching +
            " resetting " + f.Part.Matching.isResettingTiles + " play " + GameManager.Instance.canPlayGame +
            " faults " + f.Faults;
    }

    private static void CheckInvariants(RackFixture f, int slots, int frame, bool quiet)
    {
        var placing = f.Part.Placing;
        var rack = placing.selectedSwimmers;
        var at = " at frame " + frame;
        Assert.True(rack.Count == placing.currentNoOfSwimmers, "count differs from the list" + at);
        Assert.True(rack.Count <= slots, "more swimmers than slots" + at);
        Assert.True(rack.Distinct().Count() == rack.Count, "a swimmer stands twice on the rack" + at);
        Assert.True(f.Part.Spawner.spawnnedSwimmers.Count == f.Part.Spawner.currentNoOfSwimmers, "spawned count" + at);
        Assert.DoesNotContain(rack, s => f.Part.Spawner.spawnnedSwimmers.Contains(s));

        // Each colour must form one block. For Red, Red, Blue, Red the second entry is skipped,
        // but the fourth follows Blue and tries to add Red again, which fails.
        var seen = new HashSet<SwimmerColorType>();
        for (var i = 0; i < rack.Count; i++)
        {
            var colour = rack[i].swimmerColor;
            if (i > 0 && rack[i - 1].swimmerColor == colour)
            {
                continue;
            }

            Assert.True(seen.Add(colour), colour + " is split on the rack" + at);
        }

        // Once the rack has been quiet for a while, the swimmer at list index i holds slot i.
        if (quiet)
        {
            var tiles = placing.ReturnTileProfileList();
            for (var i = 0; i < rack.Count; i++)
            {
                // Checked only when quiet, because list order changes at once while swimmers still
                // hold or move between tiles.
                Assert.True(ReferenceEquals(tiles[i], rack[i].tileToHold), "slot " + i + " is not held by its swimmer" + at);
            }
        }
    }
}
