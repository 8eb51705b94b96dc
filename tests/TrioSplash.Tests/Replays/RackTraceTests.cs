/*
 * Checks the text trace of the rack, both in a played replay and straight from its formatter. The
 * long test plays a script of timed taps through two level parts, one won and one lost, and
 * compares the collected lines twice: first with the times masked, for order and content, then by
 * the times alone. Time() finds the stamp for both uses, and Seconds turns it into a number.
 */
using System.Text.RegularExpressions;
using TrioSplash.Game.Replays;

namespace TrioSplash.Tests.Replays;

public sealed partial class RackTraceTests
{
    // The first level part: one lane of three reds. The second: six lanes of two, dealt R R | R G | G G | B B | B O | O O.
    private const string TwoParts =
        """
        {
          "name": "Win then lose",
          "parts": [
            {
              "name": "Reds", "mainCamSize": 22, "overlayCamSize": 22, "cameraSlideVal": 0,
              "swimmerColorCounts": [{ "colorToUseInScene": "Red", "pairsOfThree": 1 }],
              "randomizeColor": false,
              "paths": [{ "name": "a", "points": [[0, 0, 28], [0, 0, 10], [0, 0, -4]] }],
              "swimmers": [{ "path": "a", "count": 3 }]
            },
            {
              "name": "Too many colours", "mainCamSize": 22, "overlayCamSize": 22, "cameraSlideVal": 40,
              "swimmerColorCounts": [
                { "colorToUseInScene": "Red", "pairsOfThree": 1 },
                { "colorToUseInScene": "Green", "pairsOfThree": 1 },
                { "colorToUseInScene": "Blue", "pairsOfThree": 1 },
                { "colorToUseInScene": "Orange", "pairsOfThree": 1 }
              ],
              "randomizeColor": false,
              "paths": [
                { "name": "a", "points": [[-10, 0, 28], [-10, 0, 10], [-10, 0, -4]] },
                { "name": "b", "points": [[-6, 0, 28], [-6, 0, 10], [-6, 0, -4]] },
                { "name": "c", "points": [[-2, 0, 28], [-2, 0, 10], [-2, 0, -4]] },
                { "name": "d", "points": [[2, 0, 28], [2, 0, 10], [2, 0, -4]] },
                { "name": "e", "points": [[6, 0, 28], [6, 0, 10], [6, 0, -4]] },
                { "name": "f", "points": [[10, 0, 28], [10, 0, 10], [10, 0, -4]] }
              ],
              "swimmers": [
                { "path": "a", "count": 2 }, { "path": "b", "count": 2 }, { "path": "c", "count": 2 },
                { "path": "d", "count": 2 }, { "path": "e", "count": 2 }, { "path": "f", "count": 2 }
              ]
            }
          ]
        }
        """;

    [Fact]
    public void The_trace_follows_the_parts_and_prints_each_outcome_with_the_full_rack_kept_after_a_loss()
    {
        // Names start again at Swimmer_0 in the second part. There 0 to 2 are Red, 3 to 5 Green, 6
        // to 8 Blue and 9 to 11 Orange. The taps on 0, 2, 4, 6, 8 and 10 take the head of each
        // lane and give R R G B B O. Swimmer_5 is behind 4, and its Green goes in at slot 3 as the
        // seventh, which fills the rack with no three alike.
        const string script =
            """
            {"replay": "TrioSplash", "format": 1, "level": 1}
            {"t": 3.5, "tap": "Swimmer_0"}
            {"t": 4.5, "tap": "Swimmer_1"}
            {"t": 5.5, "tap": "Swimmer_2"}
            {"t": 12.0, "tap": "Swimmer_0"}
            {"t": 12.3, "tap": "Swimmer_2"}
            {"t": 12.6, "tap": "Swimmer_4"}
            {"t": 12.9, "tap": "Swimmer_6"}
            {"t": 13.2, "tap": "Swimmer_8"}
            {"t": 13.5, "tap": "Swimmer_10"}
            {"t": 14.5, "tap": "Swimmer_5"}
            {"t": 20, "end": true}
            """;
        var (game, player) = ReplayGame.Replay(TempDir.New(), ReplayJson.Parse("two.jsonl", script), ScriptedReplayTests.SmallContent(TwoParts));
        game.Play(player);
        var run = game.Finish();
        Assert.Empty(player.Problems);

        // Masking each stamp as T lets the lines be compared as plain text, without fixing the
        // exact frame of each event.
        var shown = run.Trace.Select(l => Time().Replace(l, "t=T")).ToList();
        var won = shown.IndexOf("part won t=T");
        var lost = shown.IndexOf("part lost t=T");
        Assert.Equal(new[] { "rack t=T [Red]", "rack t=T [Red, Red]", "rack t=T [Red, Red, Red]" }, shown.Take(3));
        // Indexes 0 to 2 are the three Red lines, and the emptied rack needs a line of its own
        // before the win, so the win cannot come before index 4. A failure prints the whole trace
        // with its real times.
        Assert.True(won > 3 && shown[won - 1] == "rack t=T []", string.Join("\n", run.Trace));
        Assert.Equal("rack t=T [Red, Red, Green, Green, Blue, Blue, Orange]", shown[lost - 1]);
        Assert.Equal(lost, shown.Count - 1); // the lost part's full rack stays the traced one

        // The loss comes 0.5 s + 1.25 s after the rack filled; the win 1.0 s after it emptied.
        Assert.Equal(Seconds(run.Trace[lost - 1]) + 1.75, Seconds(run.Trace[lost]), 1);
        // Both gaps are compared to one decimal, since the stamps carry only hundredths of a
        // second.
        Assert.Equal(Seconds(run.Trace[won - 1]) + 1.0, Seconds(run.Trace[won]), 1);
    }

    /// <summary>
    /// The last row shows that a time is rounded and not cut off: 12.005 prints as 12.01. An empty
    /// rack still prints its brackets.
    /// </summary>
    [Theory]
    [InlineData(0.0, new string[0], "rack t=0.00 []")]
    [InlineData(3.14159, new[] { "Red" }, "rack t=3.14 [Red]")]
    [InlineData(12.005, new[] { "Blue", "Green", "Orange", "Purple", "Red", "Yellow" }, "rack t=12.01 [Blue, Green, Orange, Purple, Red, Yellow]")]
    public void The_rack_line_has_two_decimals_and_colour_names(double time, string[] colours, string line)
    {
        var rack = colours.Select(Enum.Parse<TrioSplash.Game.Core.SwimmerColorType>).ToList();
        Assert.Equal(line, RackTracer.Format(time, rack));
    }

    /// <summary>
    /// For "part won t=9.25" the match is "t=9.25", and [2..] leaves "9.25". A line without a stamp
    /// gives an empty match, and the slice then throws.
    /// </summary>
    private static double Seconds(string line) =>
        double.Parse(Time().Match(line).Value[2..], System.Globalization.CultureInfo.InvariantCulture);

    [GeneratedRegex(@"t=[0-9]+\.[0-9]{2}")]
    private static partial Regex Time();
}
