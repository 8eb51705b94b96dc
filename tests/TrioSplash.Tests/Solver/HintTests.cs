/*
 * Tries the hint in running shipped levels. The first test taps whatever Hint.Choose offers until
 * the level is won, failing as soon as a part is lost. The second shows the marker and checks that
 * it sits on a selectable swimmer, disappears again and puts nothing on the rack.
 */
using TrioSplash.Game.Levels;
using TrioSplash.Game.Session;
using TrioSplash.Tests.Replays;

namespace TrioSplash.Tests.Solver;

public sealed class HintTests
{
    [Fact]
    public void Tapping_each_hinted_swimmer_wins_a_level_with_junctions()
    {
        using var t = new TestGame(ReplayGame.ShippedContent(), 5, seed: 3);
        var taps = 0;
        while (t.Time < 120 && LevelManager.Instance.levelTextIndex < 5)
        {
            t.Step();
            Assert.DoesNotContain(LevelManager.Instance.subLevelsList, p => p is not null && p.IsAlive && p.isLevelFailed);
            var parts = LevelManager.Instance.subLevelsList;
            var index = LevelManager.Instance.ReturnDerivedLevelIndex();
            // Taps wait for the first 3.2 s and for the part to settle. The index can reach the
            // end of the list, so it is checked before it is used.
            if (t.Time < 3.2 || index >= parts.Count || !WitnessPlayer.Settled(parts[index]))
            {
                continue;
            }

            // No hint, or one that cannot be selected, is no failure: the next step asks again.
            if (Hint.Choose(t.Scene) is { isSelectable: true } hinted)
            {
                hinted.OnTap();
                taps++;
            }
        }

        Assert.Equal(5, LevelManager.Instance.levelTextIndex);
        Assert.Equal(24, taps);
    }

    [Fact]
    public void The_hint_marks_a_waiting_swimmer_for_a_moment_and_changes_nothing_in_play()
    {
        using var t = new TestGame(ReplayGame.ShippedContent(), 3, seed: 1);
        t.Run(3.5);
        var rack = LevelManager.Instance.subLevelsList[0].ReturnSwimmerPlacingSystem()!;

        Assert.True(Hint.Show(t.Scene));
        var marker = t.Scene.Objects.Single(o => o.IsAlive && o.Name == Hint.MarkerName);
        var swimmer = marker.Transform.Parent!.SceneObject.GetComponent<TrioSplash.Game.Swimmers.Swimmer>()!;
        Assert.True(swimmer.isSelectable);
        Assert.Null(marker.GetComponent<TrioSplash.Engine.Physics.BoxCollider>());
        Assert.Empty(rack.ReturnSelectedSwimmers());

        // Runs a little past ShowFor, so the marker's time is surely over.
        t.Run(Hint.ShowFor + 0.1);
        Assert.DoesNotContain(t.Scene.Objects, o => o.IsAlive && o.Name == Hint.MarkerName);
        Assert.True(swimmer.isSelectable);
    }
}
