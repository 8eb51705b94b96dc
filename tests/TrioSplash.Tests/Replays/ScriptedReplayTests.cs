/*
 * Supplies a one-level game small enough to predict by hand, and tests a replay written as text
 * against it. SmallContent joins the shipped game config with a level text and is also used by
 * other test classes. The test parses a script of timed taps, plays it through ReplayGame and
 * checks the rack trace, the end time and the reported problems. Its expected values rest on the
 * lanes and colours in SmallLevelText, so a change there changes them too.
 */
using System.Text.RegularExpressions;
using TrioSplash.Game.Content;
using TrioSplash.Game.Replays;

namespace TrioSplash.Tests.Replays;

public sealed partial class ScriptedReplayTests
{
    // Three lanes of three: Swimmer_0-2 red, 3-5 green, 6-8 blue (dealt in order), the first of each lane waiting at its end.
    internal const string SmallLevelText =
        """
        {
          "name": "Three lanes",
          "parts": [{
            "name": "Only part", "mainCamSize": 22, "overlayCamSize": 22, "cameraSlideVal": 0,
            "swimmerColorCounts": [
              { "colorToUseInScene": "Red", "pairsOfThree": 1 },
              { "colorToUseInScene": "Green", "pairsOfThree": 1 },
              { "colorToUseInScene": "Blue", "pairsOfThree": 1 }
            ],
            "randomizeColor": false,
            "paths": [
              { "name": "a", "points": [[-6, 0, 28], [-6, 0, 10], [-6, 0, -4]] },
              { "name": "b", "points": [[0, 0, 28], [0, 0, 10], [0, 0, -4]] },
              { "name": "c", "points": [[6, 0, 28], [6, 0, 10], [6, 0, -4]] }
            ],
            "swimmers": [{ "path": "a", "count": 3 }, { "path": "b", "count": 3 }, { "path": "c", "count": 3 }]
          }]
        }
        """;

    /// <summary>
    /// Builds new content on each call, so a recording and its replay do not share one object. The
    /// level text must parse; otherwise the assertion fails and lists the problems found.
    /// </summary>
    internal static GameContent SmallContent(string level = SmallLevelText)
    {
        var config = GameContent.ReadGameConfig(GameContent.FindContentDirectory()!, new List<ContentProblem>());
        // Drops the config's own levels, so the parsed one is the only level.
        config.levels = null;
        var problems = new List<ContentProblem>();
        var parsed = GameContent.ParseLevel("levels/small.json", level, config, problems);
        Assert.True(parsed is not null, string.Join("\n", problems));
        // The level count check is off because this content has a single level.
        return GameContent.FromLevels(config, new[] { ("levels/small.json", parsed!) }, checkLevelCount: false);
    }

    [Fact]
    public void Taps_by_name_reproduce_the_rack_with_its_refusals()
    {
        // Swimmer_5 is tapped after the blue Swimmer_6 on purpose: the third green must go in
        // beside the other greens, ahead of blue, and not at the end of the rack.
        const string script =
            """
            {"replay": "TrioSplash", "format": 1, "level": 1, "seed": 3}
            // the loading screen covers the park for its first 3 s
            {"t": 1.0, "tap": "Swimmer_0"}
            // red, then green: the next green still queues behind it, so the first tap on it is refused
            {"t": 4.0, "tap": "Swimmer_0"}
            {"t": 4.5, "tap": "Swimmer_3"}
            {"t": 4.55, "tap": "Swimmer_4"}
            {"t": 6.0, "tap": "Swimmer_4"}
            // a swimmer already on the rack, and one that does not exist
            {"t": 6.5, "tap": "Swimmer_0"}
            {"t": 6.6, "tap": "Swimmer_99"}
            {"t": 7.0, "tap": "Swimmer_6"}
            {"t": 9.0, "tap": "Swimmer_5"}
            {"t": 12, "end": true}
            """;
        var file = ReplayJson.Parse("script.jsonl", script);
        var (game, player) = ReplayGame.Replay(TempDir.New(), file, SmallContent());
        game.Play(player);
        // The session's time is read before Finish is called.
        var end = game.Session.Time;
        var run = game.Finish();

        // Each accepted tap changes the rack in its own frame; the refused ones (1.0, 4.55, 6.5, 6.6) change nothing.
        Assert.Equal(new[]
        {
            "rack t=4.00 [Red]",
            "rack t=4.50 [Red, Green]",
            "rack t=6.00 [Red, Green, Green]",
            "rack t=7.00 [Red, Green, Green, Blue]",
            "rack t=9.00 [Red, Green, Green, Green, Blue]",
        }, run.Trace.Take(5));
        // The three greens leave one by one.
        Assert.Equal(new[] { "[Red, Green, Green, Blue]", "[Red, Green, Blue]", "[Red, Blue]" },
            run.Trace.Skip(5).Select(l => RackTime().Replace(l, "")));
        // Compared to 6 decimals, as the time is a sum of many frame lengths.
        Assert.Equal(12.0, end, 6);
        Assert.Equal(new[]
        {
            "Replay script.jsonl line 3: \"Swimmer_0\" is behind a screen at t=1.00; the tap does not reach it.",
            "Replay script.jsonl line 11: nothing named \"Swimmer_99\" to tap at t=6.60.",
        }, player.Problems);
        Assert.Contains("WARNING " + player.Problems[1], run.Log, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Cuts the time off a trace line, so "rack t=4.00 [Red]" becomes "[Red]". The test can then
    /// check the order in which the greens leave without fixing when.
    /// </summary>
    [GeneratedRegex(@"^rack t=[0-9]+\.[0-9]{2} ")]
    private static partial Regex RackTime();
}
