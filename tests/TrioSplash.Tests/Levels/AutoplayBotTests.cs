/*
 * Plays games on the headless host with the autoplay bot switched on and judges it by taps, level
 * counters, outcomes and scene loads. The stages of the last test build on one another: the load
 * count is taken once at the start, the win adds one load and the retry a second, so a stage
 * cannot be moved or dropped alone.
 */
using TrioSplash.Game.Content;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Session;

namespace TrioSplash.Tests.Levels;

public sealed class AutoplayBotTests
{
    [Theory]
    [InlineData(BotStrategy.Greedy)]
    [InlineData(BotStrategy.Planner)]
    public void The_bot_plays_the_first_shipped_level_to_the_end(BotStrategy strategy)
    {
        var session = TestSession.Start(new GameSessionOptions { Autoplay = true, Bot = strategy });
        try
        {
            var manager = session.Scene.FindFirst<LevelManager>()!;
            Assert.True(session.RunUntil(() => manager.levelTextIndex == 1, 30), "level 1 not finished in 30 s");
            var bot = session.Scene.FindFirst<AutoplayBot>()!;
            // The count is exact for both strategies, so a change to the shipped first level that
            // needs more or fewer taps must change it too.
            Assert.Equal(6, bot.Taps);
            Assert.Equal(1, manager.baseLevelIndex);
            Assert.Equal(new[] { true }, session.Outcomes.Select(o => o.Won));
        }
        finally
        {
            TestSession.End(session);
        }
    }

    [Fact]
    public void The_bot_waits_while_play_is_off()
    {
        using var t = LevelFixtures.Start(LevelFixtures.Content(8), new GameSessionOptions { Autoplay = true });
        // The fixture has already run 0.6 s by now, so a count of 0 also means that the bot did
        // not tap in the first moments of the level.
        Game.Core.GameManager.Instance.DisableChecks();
        t.Run(5);

        Assert.Equal(0, t.Scene.FindFirst<AutoplayBot>()!.Taps);
    }

    [Fact]
    public void The_bot_continues_after_a_win_and_retries_after_a_loss()
    {
        var content = GameContent.Load(GameContent.FindContentDirectory()!);
        using var t = new TestGame(content, autoplay: true);
        var loads = t.Runtime.SceneLoads;

        // A real win: the complete screen comes 1.5 s after it, Continue is pressed 1 s later.
        Assert.True(t.RunUntil(() => Shown(Game.Presentation.UIManager.Instance.levelCompletePanel), 40), "level 1 not won");
        // The two runs bracket the press: still no load after 0.9 s, exactly one after 1.1 s.
        t.Run(0.9);
        Assert.Equal(loads, t.Runtime.SceneLoads);
        t.Run(0.2);
        Assert.Equal(loads + 1, t.Runtime.SceneLoads);
        t.Run(3.5);
        Assert.Equal((1, 1), (LevelManager.Instance.baseLevelIndex, LevelManager.Instance.levelTextIndex));
        Assert.Equal("Level 2", Game.Presentation.UIManager.Instance.levelTextToSet!.Text);

        // A loss, through the part's own rack-full step: Retry starts the same level again.
        Assert.True(t.RunUntil(() => CurrentPart() is not null, 5));
        // Calling the step directly spares the test from filling the rack against the bot's own
        // play.
        CurrentPart()!.TilesSpaceFull();
        Assert.True(t.RunUntil(() => t.Runtime.SceneLoads == loads + 2, 5), "Retry was not pressed");
        t.Run(3.5);
        Assert.Equal((1, 1), (LevelManager.Instance.baseLevelIndex, LevelManager.Instance.levelTextIndex));
        Assert.True(t.RunUntil(() => LevelManager.Instance.levelTextIndex == 2, 60), "level 2 not played after the retry");
    }

    /// <summary>
    /// A panel that is shown but still at alpha 0 does not count yet.
    /// </summary>
    private static bool Shown(TrioSplash.Engine.UI.PanelGroup? panel) => panel is not null && panel.IsShown && panel.Alpha > 0f;

    /// <summary>
    /// Gives null while the level is not built or its part is still hidden; the index is compared
    /// with the count first because the list can be shorter than the index.
    /// </summary>
    private static LevelPartManager? CurrentPart()
    {
        var m = LevelManager.Instance;
        return m.derivedLevelIndex < m.subLevelsList.Count && m.subLevelsList[m.derivedLevelIndex].SceneObject.ActiveInHierarchy
            ? m.subLevelsList[m.derivedLevelIndex]
            : null;
    }
}
