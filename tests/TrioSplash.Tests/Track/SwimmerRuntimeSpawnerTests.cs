/*
 * Tests the tube that holds waiting swimmers and releases them one at a time when the track before
 * it is clear. The nested Tube class builds the scene objects, fills the spawner's list and
 * switches the tube on last. The tests then step time and read the label, the two side flags, the
 * active state of the swimmers and the scale of the tube parts. Releases take swimmers from the
 * end of the list.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Game.Swimmers;
using static TrioSplash.Tests.Track.TrackFixture;

namespace TrioSplash.Tests.Track;

public sealed class SwimmerRuntimeSpawnerTests
{
    private sealed class Tube
    {
        public Tube(TestHost t, int waiting)
        {
            var obj = t.Scene.CreateObject("Tube", Vector3.Zero);
            // The tube stays inactive until its references and waiting swimmers are in place; it
            // is activated as the constructor's last step.
            obj.SetActive(false);
            var label = obj.CreateChild("Label").AddComponent<TextLabel>();
            Spawner = new SwimmerRuntimeSpawner
            {
                surferHoldingRef = t.Scene.CreateObject("Holding", new Vector3(100, 0, 100)).Transform,
                surferSpawnRef = t.Scene.CreateObject("Spawn", new Vector3(0, 0, 2)).Transform,
                platformTube = obj.CreateChild("Platform").Transform,
                spawnTube = obj.CreateChild("TubeBody").Transform,
                remainingSurfersText = label,
                layerMask = SwimmerMask,
                blockerLayerMask = BlockerMask,
                rayOrigin = obj.Transform,
            };
            for (var i = 0; i < waiting; i++)
            {
                var s = Swimmer(t.Scene, $"Tube_{i}", null, 0);
                // Each swimmer starts at its own spot away from the holding point, so that parking
                // it there is a visible move. Its height of 0.5 differs from the holding point's
                // 0.
                s.Object.Transform.Position = new Vector3(50 + i, 0.5f, 50);
                Waiting.Add(s.Swimmer);
                Spawner.randomSurfers.Add(s.Swimmer);
            }

            obj.AddComponent(Spawner);
            obj.SetActive(true);
        }

        public SwimmerRuntimeSpawner Spawner { get; }

        /// <summary>
        /// A separate list in creation order, needed because the spawner empties its own list as it
        /// releases swimmers.
        /// </summary>
        public List<Swimmer> Waiting { get; } = new();

        public string Label => Spawner.remainingSurfersText!.Text;
    }

    [Fact]
    public void Four_swimmers_leave_last_first_0_95_s_apart_while_the_label_counts_down()
    {
        using var t = new TestHost();
        var tube = new Tube(t, 4);
        t.Step(); // the tube parks its swimmers before its first frame
        Assert.All(tube.Waiting, s => Assert.False(s.SceneObject.ActiveSelf));
        // Parking takes x and z from the holding point but keeps the swimmer's height of 0.5.
        Assert.Equal(new Vector3(100, 0.5f, 100), tube.Waiting[0].Transform.Position);
        Assert.Equal("4", tube.Label);
        Assert.True(tube.Spawner.stopCastingRay);

        var released = new List<(string name, double time, string label)>();
        // Six seconds of frames at 60 per second; four releases need a little over 0.4 + 3 × 0.95
        // = 3.25 s, so there is time to spare.
        for (var frame = 0; frame < 6 * 60; frame++)
        {
            t.Step();
            foreach (var s in tube.Waiting)
            {
                // The name check records a swimmer just once, in the first frame it is seen
                // active, together with the label of that same frame.
                if (s.SceneObject.ActiveSelf && !released.Exists(r => r.name == s.Name))
                {
                    released.Add((s.Name, t.Time, tube.Label));
                }
            }
        }

        Assert.Equal(["Tube_3", "Tube_2", "Tube_1", "Tube_0"], released.Select(r => r.name));
        Assert.Equal(["3", "2", "1", "0"], released.Select(r => r.label));
        Assert.InRange(released[0].time, 0.4, 0.47); // watch at 0.2 s after the first frame, release 0.2 s later
        for (var i = 1; i < released.Count; i++)
        {
            // The lower bound allows for rounding alone, while the upper one leaves 0.04 s, about
            // two frames, for the release to fall on a frame.
            Assert.InRange(released[i].time - released[i - 1].time, 0.95 - 1e-6, 0.95 + 0.04);
        }

        Assert.Empty(tube.Spawner.randomSurfers);
        Assert.False(tube.Spawner.stopCastingRay); // still watching, with nothing to release
        Assert.Equal("0", tube.Label);
    }

    [Theory]
    [InlineData(-0.2f, SwimmerLayer)] // a swimmer behind the left side
    [InlineData(0.2f, SwimmerLayer)]
    [InlineData(-0.2f, BlockerLayer)] // a blocker seen by the second cast only
    public void One_blocked_side_holds_every_release_until_both_are_clear(float x, int layer)
    {
        using var t = new TestHost();
        var tube = new Tube(t, 2);
        var block = Block(t.Scene, "Block", new Vector3(x, 0.5f, -4f), layer, new Vector3(0.2f, 1f, 0.5f));
        // An unblocked tube would have released a swimmer after about 0.42 s, so a label still at
        // 2 shows that the release was held.
        t.Run(1.5);
        Assert.Equal("2", tube.Label);
        // A negative x means the left side is the blocked one, so its flag must be false while the
        // other side stays free.
        Assert.False(x < 0 ? tube.Spawner.leftSideFree : tube.Spawner.rightSideFree);
        Assert.True(x < 0 ? tube.Spawner.rightSideFree : tube.Spawner.leftSideFree);

        block.Transform.Position = new Vector3(x, 0.5f, 40f);
        t.Run(0.3);
        Assert.Equal("1", tube.Label);
        // Index 1 is the last of the two swimmers, and so the first to leave.
        Assert.True(tube.Waiting[1].SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_empty_tube_shows_0_and_never_pauses_its_watch()
    {
        using var t = new TestHost();
        var tube = new Tube(t, 0);
        t.Step();
        Assert.Equal("0", tube.Label);
        t.Run(1.0);
        // By 1 s the watch has long been running with both sides free, but with no swimmer to
        // release it does not pause.
        Assert.False(tube.Spawner.stopCastingRay);
        Assert.True(tube.Spawner.leftSideFree && tube.Spawner.rightSideFree);
    }

    [Fact]
    public void Each_release_pulses_the_tube_and_its_platform_and_they_return_to_size()
    {
        using var t = new TestHost();
        var tube = new Tube(t, 1);
        var body = tube.Spawner.spawnTube!;
        var platform = tube.Spawner.platformTube!;
        // 0.3 s falls inside the pulse and 0.6 s after its end, so the first checks see the parts
        // enlarged and the last ones see them back at scale one.
        t.Run(0.3); // the release starts at 0.22 s
        Assert.True(body.LocalScale.X > 1.01f && body.LocalScale.Z > 1.001f);
        Assert.True(platform.LocalScale.X > 1.01f);
        // The platform grows along x but not along z, unlike the tube body, which grows along
        // both.
        Assert.Equal(1f, platform.LocalScale.Z, 4);
        t.Run(0.3);
        Assert.Equal(Vector3.One, body.LocalScale);
        Assert.Equal(Vector3.One, platform.LocalScale);
    }
}
