/*
 * Checks how the manager counts swimmers per spline. The first test lets frames run so that the
 * counts are rebuilt from the spawner's list, while the second fills the count entries by hand and
 * runs no frame, so just the lookup is tested.
 */
using TrioSplash.Game.Track;
using static TrioSplash.Tests.Track.TrackFixture;

namespace TrioSplash.Tests.Track;

public sealed class SplineFollowerManagerTests
{
    [Fact]
    public void The_recount_follows_the_live_spawned_list_every_frame()
    {
        using var t = new TestHost();
        var a = Straight(t.Scene, "A", 0, 0, 10);
        var b = Straight(t.Scene, "B", 5, 0, 10);
        var part = Part(t.Scene, a, b);
        var manager = part.ReturnSplineFollowerManager()!;
        var s1 = Swimmer(t.Scene, "S1", a, 0.5, part);
        Swimmer(t.Scene, "S2", a, 0.7, part);
        Swimmer(t.Scene, "S3", b, 0.2, part);
        t.Step();
        // Both must be the same list object, because the removal below is made on the spawner's
        // list alone.
        Assert.Same(Spawner(part).spawnnedSwimmers, manager.currentSwimmers);
        Assert.Equal((2, 1), (manager.GetFollowerCountOnSpline(a), manager.GetFollowerCountOnSpline(b)));

        // A tapped swimmer leaves the spawned list and stops counting from the next frame.
        Spawner(part).spawnnedSwimmers.Remove(s1.Swimmer);
        // The count is still 2 here: removal does not touch it until a frame has run.
        Assert.Equal(2, manager.GetFollowerCountOnSpline(a));
        t.Step();
        Assert.Equal(1, manager.GetFollowerCountOnSpline(a));
    }

    [Fact]
    public void Several_entries_for_one_spline_read_as_the_last_one_and_unknown_splines_as_zero()
    {
        using var t = new TestHost();
        var a = Straight(t.Scene, "A", 0, 0, 10);
        var other = Straight(t.Scene, "Other", 9, 0, 10);
        var manager = t.Scene.CreateObject("M").AddComponent<SplineFollowerManager>();
        manager.splineFollowerCounts.Add(new SplineFollowerCount { spline = a, count = 4 });
        manager.splineFollowerCounts.Add(new SplineFollowerCount { spline = a, count = 2 });
        // With entries of 4 and then 2 for the same spline, the answer is 2, neither the first
        // entry nor the sum of 6.
        Assert.Equal(2, manager.GetFollowerCountOnSpline(a));
        Assert.Equal(0, manager.GetFollowerCountOnSpline(other));
    }
}
