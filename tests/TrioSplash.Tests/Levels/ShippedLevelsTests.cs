/*
 * Lets the autoplay bot play each level found in the content directory, one test case per level,
 * and requires an outcome without logged errors. The content is loaded once and shared by the list
 * of cases and by every session. Each session runs with a fixed seed for at most 90 seconds of
 * play, and its rack trace shows whether the bot did anything.
 */
using TrioSplash.Engine;
using TrioSplash.Game.Content;
using TrioSplash.Game.Session;

namespace TrioSplash.Tests.Levels;

public sealed class ShippedLevelsTests
{
    private static readonly Lazy<GameContent> Shipped = new(() => GameContent.Load(GameContent.FindContentDirectory()!));

    /// <summary>The level numbers of the shipped game (1-based).</summary>
    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        for (var i = 1; i <= Shipped.Value.Levels.Count; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_shipped_level_plays_to_an_outcome_without_an_error(int level)
    {
        // Collects the session's rack lines. An empty rack at time 0.00 does not count below,
        // since that line needs no tap.
        var trace = new List<string>();
        var session = TestSession.Start(new GameSessionOptions
        {
            Content = Shipped.Value, Level = level, Seed = 1, Autoplay = true, Seconds = 90, TraceRack = trace.Add,
        });
        try
        {
            session.RunToEnd();

            Assert.DoesNotContain(session.Log.Lines, l => l.Level == LogLevel.Error);
            // The bot really played it: swimmers reached the rack and a part came to an end, won or lost.
            Assert.Contains(trace, l => l.StartsWith("rack t=", StringComparison.Ordinal) && l != "rack t=0.00 []");
            Assert.Contains(trace, l => l.StartsWith("part won t=", StringComparison.Ordinal) || l.StartsWith("part lost t=", StringComparison.Ordinal));
            Assert.NotEmpty(session.Outcomes);
        }
        finally
        {
            // Runs even when an assertion throws, so a failing level does not leave its session
            // open for the next case.
            TestSession.End(session);
        }
    }
}
