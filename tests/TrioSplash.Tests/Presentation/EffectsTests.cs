/*
 * Tests the effects manager's camera shake, scale wobble, win confetti, splashes and match bursts
 * in a bare test scene. Effects builds the manager and a camera on a rig; each test adds the
 * templates it needs, triggers an effect and steps time to look at it midway and after its end.
 * The later tests follow the copies of a template: where they appear, when they are hidden, and
 * that they are used again instead of new ones being made.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Game.Presentation;

namespace TrioSplash.Tests.Presentation;

public sealed class EffectsTests
{
    /// <summary>
    /// The rig stands at x = 2, away from the origin, so the camera's local and world positions
    /// differ. A shake that mixed up the two would leave the camera in the wrong place and be
    /// noticed.
    /// </summary>
    private static EffectsManager Effects(TestHost t)
    {
        var effects = t.Scene.CreateObject("Effects").AddComponent<EffectsManager>();
        var rig = t.Scene.CreateObject("Rig", new Vector3(2, 0, 0));
        var cam = rig.CreateChild("MainCamera", new Vector3(0, 10, -10));
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        effects.mainCamera = cam.Transform;
        effects.cameraShakeStregth = new Vector3(0.3f, 0.3f, 0f);
        return effects;
    }

    [Fact]
    public void A_shake_moves_the_camera_and_puts_it_back_where_it_was()
    {
        using var t = new TestHost();
        var effects = Effects(t);
        var start = effects.mainCamera!.Position;
        effects.ShakeCamera();
        // Looks once during the shake and once 0.2 s after it began, when the position must equal
        // the start exactly and no tween may still hold the camera.
        t.Run(0.05);
        Assert.NotEqual(start, effects.mainCamera.Position);
        t.Run(0.15);
        Assert.Equal(start, effects.mainCamera.Position);
        Assert.False(t.Runtime.Tweens.IsTweening(effects.mainCamera));
    }

    [Fact]
    public void A_second_shake_completes_the_first_and_still_ends_where_the_camera_rested()
    {
        using var t = new TestHost();
        var effects = Effects(t);
        var cam = effects.mainCamera!;
        var rest = cam.Position;
        effects.ShakeCamera();
        t.Run(0.05);
        Assert.NotEqual(rest, cam.Position);

        // Taken mid-shake, the place would walk the camera off its rig a little with every quick tap.
        effects.ShakeCamera();
        // The stored start is local to the rig: the resting world position minus the rig's
        // position. It must still be the resting place, although the second shake began while the
        // camera was displaced.
        Assert.Equal(rest - cam.Parent!.Position, effects.mainCameraStartPos);
        t.Run(0.2);
        Assert.Equal(rest, cam.Position);
        Assert.False(t.Runtime.Tweens.IsTweening(cam));
    }

    [Fact]
    public void A_wobble_always_ends_at_scale_one()
    {
        using var t = new TestHost();
        var effects = Effects(t);
        var blob = t.Scene.CreateObject("Blob").Transform;
        // Starts away from one to show that the wobble does not return to the scale it found: 2.5
        // also ends at 1, within 0.25 s.
        blob.LocalScale = new Vector3(2.5f);
        effects.MakeThisObjectScale(blob);
        t.Run(0.1);
        Assert.NotEqual(Vector3.One, blob.LocalScale);
        t.Run(0.15);
        Assert.Equal(Vector3.One, blob.LocalScale);
    }

    [Fact]
    public void Confetti_bursts_start_three_quarters_of_a_second_in_then_every_quarter_second()
    {
        using var t = new TestHost();
        var effects = Effects(t);
        for (var i = 0; i < 3; i++)
        {
            effects.winConfetti.Add(t.Scene.CreateObject("Confetti" + i).AddComponent<ParticleSystem>());
        }

        t.Step();
        // Two calls start two independent sequences, so each system is played twice at its turn,
        // and a count of 1 would mean that one sequence was dropped.
        effects.WinConfettiVFX();
        effects.WinConfettiVFX();
        var plays = new List<(int Frame, int[] Counts)>();
        for (var frame = 1; frame <= 90; frame++)
        {
            t.Step();
            // Frame numbers start at 1 and list indexes at 0, so frame 45 is plays[44]. The checks
            // look at the frame just before each burst as well as the burst's own, which pins the
            // delay to a single frame.
            plays.Add((frame, effects.winConfetti.Select(c => c.PlayCount).ToArray()));
        }

        // 0.75 s is frame 45; 1.0 s frame 60; 1.25 s frame 75. Both sequences play every system.
        Assert.Equal([0, 0, 0], plays[43].Counts);
        Assert.Equal([2, 0, 0], plays[44].Counts);
        Assert.Equal([2, 0, 0], plays[58].Counts);
        Assert.Equal([2, 2, 0], plays[59].Counts);
        Assert.Equal([2, 2, 0], plays[73].Counts);
        Assert.Equal([2, 2, 2], plays[74].Counts);
        Assert.Equal([2, 2, 2], plays[89].Counts);
    }

    [Fact]
    public void An_empty_confetti_list_just_ends()
    {
        using var t = new TestHost();
        var effects = Effects(t);
        effects.WinConfettiVFX();
        t.Run(1);
        // With nothing to play, the routine must finish by itself; one still running after a
        // second would be waiting for a burst that cannot come.
        Assert.Equal(0, t.Runtime.Scheduler.RunningRoutines);
    }

    [Fact]
    public void A_splash_appears_a_quarter_unit_above_the_point_and_a_match_burst_exactly_at_it()
    {
        using var t = new TestHost();
        var effects = Effects(t);
        var splash = t.Scene.CreateObject("SplashTemplate");
        splash.SetActive(false);
        splash.AddComponent<ParticleSystem>();
        effects.tapWaterVFX = splash;
        var burst = t.Scene.CreateObject("BurstTemplate");
        // The template stays inactive while its three particle systems are added to the setter's
        // list, so the list is complete by the time the burst is activated.
        burst.SetActive(false);
        var setter = burst.AddComponent<VFXColorSetter>();
        for (var i = 0; i < 3; i++)
        {
            setter.vfxToChange.Add(burst.CreateChild("Sparks" + i).AddComponent<ParticleSystem>());
        }

        burst.SetActive(true);
        effects.matchingVFX = burst;
        var point = new Vector3(1, 2, 3);

        effects.TapWaterVFX(point);
        effects.MatchingVFX(point, new Material { Color = new Color(0.2f, 0.4f, 0.9f) });

        // A copy keeps its template's name, so the template is excluded by reference. Single also
        // fails if one call made more than one copy.
        var splashCopy = t.Scene.Objects.Single(o => o.Name == "SplashTemplate" && !ReferenceEquals(o, splash));
        Assert.Equal(point + new Vector3(0, 0.25f, 0), splashCopy.Transform.Position);
        var burstCopy = t.Scene.Objects.Single(o => o.Name == "BurstTemplate" && !ReferenceEquals(o, burst));
        Assert.Equal(point, burstCopy.Transform.Position);
        Assert.Equal(Quaternion.Identity, burstCopy.Transform.Rotation);

        var colours = burstCopy.GetComponent<VFXColorSetter>()!.vfxToChange.Select(p => p.StartColor).ToList();
        Assert.All(colours, c => Assert.Equal((0.2f, 0.4f, 0.9f), (c.R, c.G, c.B)));
        Assert.All(colours, c => Assert.InRange(c.A, 0.6f, 0.8f));
        // Each system gets its own opacity between 0.6 and 0.8: three systems must show three
        // different values, while red, green and blue match the material exactly.
        Assert.Equal(3, colours.Select(c => c.A).Distinct().Count());
        // The template itself keeps its authored colours.
        Assert.All(setter.vfxToChange, p => Assert.Equal(Color.White, p.StartColor));
    }

    /// <summary>
    /// A burst that has run its lifetime is hidden and kept; the next burst shows that same instance
    /// at the new point, in the new colour, playing again, and it ends again after its own lifetime.
    /// </summary>
    [Fact]
    public void An_ended_effect_is_shown_again_for_the_next_one()
    {
        using var t = new TestHost();
        var effects = Effects(t);
        var store = t.Scene.CreateObject("Templates");
        // The inactive parent keeps the template out of play while the template's own active flag
        // stays on. Shown copies have no parent, which is how the lookups below tell them from the
        // template.
        store.SetActive(false);
        var burst = store.CreateChild("Burst");
        var setter = burst.AddComponent<VFXColorSetter>();
        var sparks = burst.CreateChild("Sparks").AddComponent<ParticleSystem>();
        sparks.PlayOnAwake = true;
        setter.vfxToChange.Add(sparks);
        burst.AddComponent<TimedDestroy>().lifetime = 0.5f;
        effects.matchingVFX = burst;

        effects.MatchingVFX(new Vector3(1, 0, 0), new Material { Color = new Color(1f, 0f, 0f) });
        t.Step();
        var first = t.Scene.Objects.Single(o => o.Name == "Burst" && o.IsAlive && o.Transform.Parent is null);
        var firstSparks = first.GetComponentInChildren<ParticleSystem>()!;
        Assert.True(firstSparks.IsPlaying);
        // Together with the step above this passes the 0.5 s lifetime, so the burst has just
        // ended.
        t.Run(0.55);
        Assert.False(first.ActiveInHierarchy); // hidden at the end of its life, not destroyed
        Assert.True(first.IsAlive);

        effects.MatchingVFX(new Vector3(5, 0, 2), new Material { Color = new Color(0f, 0f, 1f) });
        t.Step();
        // Still only one root burst: the second effect reused the first instance instead of adding
        // another.
        Assert.Single(t.Scene.Objects, o => o.Name == "Burst" && o.IsAlive && o.Transform.Parent is null);
        Assert.True(first.ActiveInHierarchy);
        Assert.Equal(new Vector3(5, 0, 2), first.Transform.Position);
        Assert.Equal((0f, 0f, 1f), (firstSparks.StartColor.R, firstSparks.StartColor.G, firstSparks.StartColor.B));
        Assert.True(firstSparks.IsPlaying);
        Assert.Equal(2, firstSparks.PlayCount);
        // About 0.42 s into the second life the burst must still show, and 0.15 s later, past 0.5
        // s, it must be gone. A timer left over from the first life would have hidden it too
        // early.
        t.Run(0.4);
        Assert.True(first.ActiveInHierarchy); // its second life is counted from its second start
        t.Run(0.15);
        Assert.False(first.ActiveInHierarchy);
    }

    /// <summary>
    /// The first effects of a scene are copies made before play, not new copies: each comes alive where it is
    /// shown as a new copy would, and more effects at once than copies made ahead still all show.
    /// </summary>
    [Fact]
    public void The_first_splashes_use_copies_made_ahead_that_start_as_new_ones_do()
    {
        using var t = new TestHost();
        var effects = Effects(t);
        var store = t.Scene.CreateObject("Templates");
        store.SetActive(false);
        var splash = store.CreateChild("Splash");
        var drops = splash.CreateChild("Drops").AddComponent<ParticleSystem>();
        drops.PlayOnAwake = true;
        splash.AddComponent<TimedDestroy>().lifetime = 0.5f;
        effects.tapWaterVFX = splash;
        // One step lets the manager make its copies ahead, so the count taken next already
        // includes them. An unchanged count after the first splash then proves that no object was
        // created for it.
        t.Step();
        var objects = t.Scene.Objects.Count(o => o.IsAlive);

        effects.TapWaterVFX(new Vector3(1, 0, 0));
        t.Step();
        Assert.Equal(objects, t.Scene.Objects.Count(o => o.IsAlive));
        var shown = t.Scene.Objects.Single(o => o.Name == "Splash" && o.ActiveInHierarchy);
        Assert.Null(shown.Transform.Parent);
        Assert.Equal(new Vector3(1, 0.25f, 0), shown.Transform.Position);
        var particles = shown.GetComponentInChildren<ParticleSystem>()!;
        Assert.True(particles.IsPlaying);
        // A count of exactly 1 shows that the copy had not already played while it lay waiting;
        // its first start comes when it is shown.
        Assert.Equal(1, particles.PlayCount);
        t.Run(0.55);
        Assert.False(shown.ActiveInHierarchy);
        Assert.True(shown.IsAlive);

        // Twenty splashes in one frame need twenty separate instances at once, because one that is
        // still showing cannot be taken for another. All of them must then end after their own
        // lifetime.
        for (var i = 0; i < 20; i++)
        {
            effects.TapWaterVFX(new Vector3(i, 0, 0));
        }

        t.Step();
        Assert.Equal(20, t.Scene.Objects.Count(o => o.Name == "Splash" && o.ActiveInHierarchy));
        t.Run(0.55);
        Assert.Equal(0, t.Scene.Objects.Count(o => o.Name == "Splash" && o.ActiveInHierarchy));
    }
}
