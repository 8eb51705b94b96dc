/*
 * Follows the heap compaction counter through running game sessions. One test builds its session
 * directly and watches the counter across the first level build and a restart; the other starts
 * through TestSession and expects the counter to stay at zero. Both end their session in a finally
 * block, so a failed assertion does not leave it open.
 */
using TrioSplash.Game.Input;
using TrioSplash.Game.Presentation;
using TrioSplash.Game.Session;
using TrioSplash.Tests.Presentation;
using TrioSplash.Tests.Replays;

namespace TrioSplash.Tests.Session;

public sealed class HeapCompactionTests
{
    [Fact]
    public void The_heap_is_compacted_once_per_level_build_while_the_loading_screen_is_up()
    {
        var session = new GameSession(new GameSessionOptions
        {
            Content = ScriptedReplayTests.SmallContent(), Level = 1, DataDirectory = TestSession.NewDataDirectory(), ThrowFaults = true,
        });
        try
        {
            // Not before the first part is up (0.5 s after the build).
            session.RunFor(0.45);
            // A compaction done during the build itself would already show at 0.45 s.
            Assert.Equal(0, session.HeapCompactions);
            Assert.True(session.RunUntil(() => session.HeapCompactions == 1, 1.0));
            Assert.True(PresentationScene.IsShown(session.Scene.FindFirst<UIManager>()!.loadingPanel));

            session.RunFor(5);
            // The counter is cumulative: a second compaction for the same build would make it 2
            // here, which is the value expected only after the restart.
            Assert.Equal(1, session.HeapCompactions);

            // A restart builds the level again.
            Assert.True(session.Command(GameCommand.Restart));
            Assert.True(session.RunUntil(() => session.HeapCompactions == 2, 2.0));
            Assert.True(PresentationScene.IsShown(session.Scene.FindFirst<UIManager>()!.loadingPanel));
            session.RunFor(5);
            Assert.Equal(2, session.HeapCompactions);
        }
        finally
        {
            TestSession.End(session);
        }
    }

    [Fact]
    public void Switched_off_there_is_no_collection()
    {
        var session = TestSession.Start(new GameSessionOptions { Content = ScriptedReplayTests.SmallContent(), Level = 1 });
        try
        {
            session.RunFor(3);
            Assert.Equal(0, session.HeapCompactions);
        }
        finally
        {
            TestSession.End(session);
        }
    }
}
