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
        using var t = new TestHost();
        LevelFixtures.Start(t, LevelFixtures.Content(8), new GameSceneOptions { Autoplay = true });
        Game.Core.GameManager.Instance.DisableChecks();
        t.Run(5);

        Assert.Equal(0, t.Scene.FindFirst<AutoplayBot>()!.Taps);
    }
}
