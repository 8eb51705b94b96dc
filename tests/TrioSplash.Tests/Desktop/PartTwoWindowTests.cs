using System.Globalization;
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.UI;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Replays;
using TrioSplash.Game.Swimmers;
using TrioSplash.Tests.Replays;
using static TrioSplash.Tests.Desktop.PixelColors;

namespace TrioSplash.Tests.Desktop;

/// <summary>
/// A moment of a level's second part as the window shows it. A written replay makes the window's frames
/// the same as an in-process run of it, which says where a jumping swimmer and a burst are and in
/// which colours; the picture must show them there.
/// </summary>
public sealed class PartTwoWindowTests
{
    private const string Header = """{"replay": "TrioSplash", "format": 1, "level": 7, "seed": 1, "autoplay": true}""";

    private const string End = """{"t": 60, "end": true}""";

    /// <summary>How long before the burst the script taps: the swimmer is high in its jump while the burst is young.</summary>
    private const double TapLead = 0.2;

    private sealed record Sight(Vector2 At, Color Color);

    private sealed record Moment(int Frames, Sight Flight, Sight Burst);

    [WindowFact]
    public void A_part_two_jump_flies_in_view_and_its_burst_shows_on_its_tile_in_the_swimmers_colours()
    {
        var dir = GameProcess.TempDir();
        // The bot waits while a triple clears; one tap of the script sends a swimmer off during the first burst of part 2.
        var (burstAt, waiting) = FirstPartTwoBurst(ReplayJson.Parse("bot.jsonl", Header + "\n" + End));
        var tap = "{\"t\": " + (burstAt - TapLead).ToString("0.###", CultureInfo.InvariantCulture) + ", \"tap\": \"" + waiting + "\"}";
        var script = Path.Combine(dir, "part2.jsonl");
        File.WriteAllText(script, Header + "\n" + tap + "\n" + End + "\n");
        var moment = FindMoment(ReplayJson.Read(script));
        Assert.True(moment is not null, "no moment in part 2 with a swimmer mid-jump and a young burst (" + tap + ")");

        var shot = Path.Combine(dir, "part2.png");
        var seconds = (moment.Frames / 60.0).ToString("0.######", CultureInfo.InvariantCulture);
        var r = GameProcess.Run(["--replay", script, "--data-dir", Path.Combine(dir, "data"), "--seconds", seconds, "--screenshot", shot],
            underXvfb: true);
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + "\n" + r.Output + r.Error);
        var png = PngImage.Load(shot);

        var flight = CountHue(png, moment.Flight, radius: 30, minSaturation: 0.45f);
        Assert.True(flight >= 60, "the jumping swimmer's colour near " + moment.Flight.At + ": " + flight + " pixels");
        var burst = CountHue(png, moment.Burst, radius: 48, minSaturation: 0.3f);
        Assert.True(burst >= 80, "the burst's colour near " + moment.Burst.At + ": " + burst + " pixels");

        // A trail that leaves the view and comes back draws a line across the whole screen.
        var run = LongestRun(png, Hue(moment.Flight.Color));
        Assert.True(run < png.Width * 0.4, "a line of the jumping swimmer's colour " + run + " px long");
    }

    /// <summary>When the first burst of part 2 starts, and a swimmer that waits to be tapped a little before.</summary>
    private static (double At, string Waiting) FirstPartTwoBurst(ReplayFile file)
    {
        var (game, _) = ReplayGame.Replay(TestSession.NewDataDirectory(), file, ReplayGame.ShippedContent());
        using (game)
        {
            var session = game.Session;
            var waiting = new List<(double Time, string[] Names)>();
            for (var frames = 1; frames <= 45 * 60; frames++)
            {
                session.Step();
                var manager = session.Scene.FindFirst<LevelManager>();
                if (manager is null || manager.derivedLevelIndex < 1)
                {
                    continue;
                }

                waiting.Add((session.Time, session.Scene.FindAll<Swimmer>().Where(s => s.isSelectable).Select(s => s.Name).ToArray()));
                var burst = session.Scene.FindAll<ParticleSystem>()
                    .FirstOrDefault(p => p.Kind == ParticleKind.Burst && p.PlayCount > 0 && p.LastPlayTime > waiting[0].Time + 0.5);
                if (burst is not null)
                {
                    var before = waiting.LastOrDefault(w => w.Time <= burst.LastPlayTime - TapLead + 1e-6 && w.Names.Length > 0);
                    Assert.True(before.Names is not null, "no swimmer waits " + TapLead + " s before the first burst of part 2");
                    return (burst.LastPlayTime, before.Names![0]);
                }
            }
        }

        throw new InvalidOperationException("no burst in part 2 of level 7");
    }

    /// <summary>Plays the script in process to the first frame of part 2 with a swimmer high in its jump and a burst 0.12-0.3 s old.</summary>
    private static Moment? FindMoment(ReplayFile file)
    {
        var (game, _) = ReplayGame.Replay(TestSession.NewDataDirectory(), file, ReplayGame.ShippedContent());
        using (game)
        {
            var session = game.Session;
            for (var frames = 1; frames <= 45 * 60; frames++)
            {
                session.Step();
                var manager = session.Scene.FindFirst<LevelManager>();
                if (manager is null || manager.derivedLevelIndex < 1 ||
                    Math.Abs(manager.camerasParent!.Transform.Position.X - manager.subLevelsList[manager.derivedLevelIndex].cameraSlideVal) > 0.01f)
                {
                    continue;
                }

                var burst = session.Scene.FindAll<ParticleSystem>()
                    .FirstOrDefault(p => p.Kind == ParticleKind.Burst && session.Time - p.LastPlayTime is >= 0.12 and <= 0.3);
                var flying = session.Scene.FindAll<Swimmer>()
                    .FirstOrDefault(s => s.isTweeningTowardsTile && s.ReturnTileToHold() is not null && s.Transform.Position.Y > 3f);
                if (burst is null || flying is null)
                {
                    continue;
                }

                var height = flying.swimmerMesh!.Size.Y * flying.Transform.LossyScale.Y;
                var centre = flying.Transform.Position + Vector3.UnitY * (height * 0.45f);
                var flight = new Sight(Screen(session.Scene, flying.SceneObject.Layer, centre), flying.GetSwimmerMaterial()!.Color);
                var seen = new Sight(Screen(session.Scene, burst.SceneObject.Layer, burst.Transform.Position), burst.StartColor);
                if (Vector2.Distance(flight.At, seen.At) > 100)
                {
                    return new Moment(frames, flight, seen);
                }
            }
        }

        return null;
    }

    private static Vector2 Screen(Scene scene, int layer, Vector3 world)
    {
        var drawer = scene.FindAll<Camera>().Where(c => (c.CullingMask & (1 << layer)) != 0).MaxBy(c => c.Depth)!;
        var p = ScreenSpace.WorldToScreenPoint(drawer, world);
        return new Vector2(p.X, p.Y);
    }

    private static int CountHue(PngImage png, Sight sight, int radius, float minSaturation)
    {
        var hue = Hue(sight.Color);
        var n = 0;
        for (var y = (int)sight.At.Y - radius; y <= sight.At.Y + radius; y++)
        {
            for (var x = (int)sight.At.X - radius; x <= sight.At.X + radius; x++)
            {
                if (x >= 0 && y >= 0 && x < png.Width && y < png.Height && Vector2.Distance(new Vector2(x, y), sight.At) <= radius &&
                    Matches(png.Pixel(x, y), hue, minSaturation))
                {
                    n++;
                }
            }
        }

        return n;
    }

    private static int LongestRun(PngImage png, float hue)
    {
        var longest = 0;
        for (var y = 0; y < png.Height; y++)
        {
            var run = 0;
            for (var x = 0; x < png.Width; x++)
            {
                run = Matches(png.Pixel(x, y), hue, 0.45f) ? run + 1 : 0;
                longest = Math.Max(longest, run);
            }
        }

        return longest;
    }
}
