/*
 * Records game sessions through ReplayGame, plays the captured file into a second game and
 * compares what the two leave behind. A run goes from Record through RunFrames or Frame to Finish,
 * whose result carries the file that Replay and Play then take. The first two tests compare trace,
 * saves and scene, once for equal frames under autoplay and once for uneven frames with clicks and
 * a restart. The last test replays nothing: it records twice and expects the traces to differ.
 * TempDir gives a run its own folder, so saves pass between runs only where a test puts them
 * there.
 */
using System.Numerics;
using TrioSplash.Game.Content;
using TrioSplash.Game.Input;
using TrioSplash.Game.Replays;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Tests.Replays;

public sealed class ReplayRoundTripTests
{
    /// <summary>
    /// Starts from restored saves, so the comparison fails if the file does not carry the starting
    /// progress along with the frames.
    /// </summary>
    [Fact]
    public void A_recorded_autoplay_session_replays_headless_to_the_same_trace_log_saves_and_scene()
    {
        // Start from saved progress (level 3 reached earlier), so the starting saves matter.
        var recordDir = TempDir.New();
        var earlier = ReplayGame.Record(recordDir, seed: 5, ReplayGame.ShippedContent(), level: 3, autoplay: false);
        earlier.RunFrames(30);
        var before = earlier.Finish();
        Assert.NotEmpty(before.Saves);
        // Puts the earlier saves into the folder the next recording uses. With level null that
        // recording is told no level, so the progress found there counts.
        RestoreFiles(recordDir, before.Saves);

        var recording = ReplayGame.Record(recordDir, seed: 7, ReplayGame.ShippedContent(), level: null, autoplay: true);
        // 60 * 40 = 2,400 frames, or 40 s. At a line per 10 s that gives 4 lines, and with header
        // and end the 6 expected below.
        recording.RunFrames(60 * 40);
        var recorded = recording.Finish();
        Assert.Contains(recorded.Trace, l => l.StartsWith("part ", StringComparison.Ordinal));
        Assert.True(recorded.Trace.Count > 20, string.Join("\n", recorded.Trace));
        // 2,400 equal frames without input: a header, a line per 10 s and the end.
        Assert.Equal(6, recorded.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

        // The replay gets a new folder without saves, so the starting progress can reach it only
        // through the recorded file.
        var (replay, player) = ReplayGame.Replay(TempDir.New(), recorded.File!, ReplayGame.ShippedContent());
        replay.Play(player);
        Assert.Equal(2400, player.FramesPlayed);
        var replayed = replay.Finish();

        Assert.Equal(recorded.Trace, replayed.Trace);
        Assert.Equal(recorded.Saves, replayed.Saves);
        // Lines about the recording or replaying itself differ between the two runs by nature, so
        // both logs are filtered before they are compared.
        Assert.Equal(recorded.Log.Where(NotAboutRecording), replayed.Log.Where(NotAboutRecording));
        Assert.Equal(recorded.Scene, replayed.Scene);
        Assert.Empty(player.Problems);
    }

    [Fact]
    public void Frames_of_varying_length_clicks_in_screen_pixels_and_a_restart_replay_exactly()
    {
        // As in a window: every frame its own length, the player clicking waiting swimmers now and then.
        var lengths = new Random(11);
        var recording = ReplayGame.Record(TempDir.New(), seed: 2, ScriptedReplayTests.SmallContent(), level: 1, autoplay: false);
        var viewport = new Vector2(540, 960);
        var nextClick = 1.0;
        var pressed = false;
        var clicks = 0;
        var restarted = false;
        // Runs on session time, not on a frame count, because the frames differ in length. The
        // loop ends with the first frame that reaches 16 s.
        while (recording.Session.Time < 16)
        {
            // Restart comes first in the chain. If a press is still open at 9 s, pressed stays
            // true and the release follows one frame later.
            if (!restarted && recording.Session.Time >= 9)
            {
                // The restart key: the scene is built again and the rack starts empty.
                recording.Command(GameCommand.Restart);
                restarted = true;
            }
            else if (pressed)
            {
                // Releases where the pointer already is, one frame after the press, so press and
                // release are recorded in separate frames.
                recording.Pointer(recording.Session.Runtime.Input.PointerPosition, false, true);
                pressed = false;
            }
            else if (recording.Session.Time >= nextClick && WaitingSwimmerOnScreen(recording, viewport) is { } point)
            {
                recording.Pointer(point, true, false);
                pressed = true;
                clicks++;
                // Leaves at least 0.6 s between clicks; a click at 1.0 s allows the next from 1.6
                // s on.
                nextClick = recording.Session.Time + 0.6;
            }
            else
            {
                // With no click due, the pointer drifts right by 10 pixels a second, so at 3 s it
                // is at x = 130. Plain movement is thereby recorded too.
                recording.Pointer(new Vector2(100 + (float)recording.Session.Time * 10, 700), false, false);
            }

            // Frame lengths run from 0.004 s to just under 0.054 s.
            recording.Frame(0.004 + lengths.NextDouble() * 0.05);
        }

        var recorded = recording.Finish();
        // Guards against an empty pass: without enough clicks, equal traces would say little about
        // pointer input.
        Assert.True(clicks >= 8, "clicks: " + clicks);
        Assert.Contains("{\"command\":\"restart\"}", recorded.Text, StringComparison.Ordinal);
        Assert.Contains(recorded.Trace, l => l.Contains("[Red, Green", StringComparison.Ordinal) || l.Contains("[Green", StringComparison.Ordinal));

        var (replay, player) = ReplayGame.Replay(TempDir.New(), recorded.File!, ScriptedReplayTests.SmallContent());
        replay.Play(player);
        var replayed = replay.Finish();

        Assert.Equal(recorded.Trace, replayed.Trace);
        Assert.Equal(recorded.Scene, replayed.Scene);
        Assert.Equal(recorded.Saves, replayed.Saves);
    }

    [Fact]
    public void The_same_inputs_at_other_frame_lengths_are_a_different_session_which_is_why_deltas_are_recorded()
    {
        // The guard the format exists for: a session replayed at plain 1/60 s frames would not be the one played.
        var recording = ReplayGame.Record(TempDir.New(), seed: 7, ReplayGame.ShippedContent(), level: 2, autoplay: true);
        var lengths = new Random(3);
        while (recording.Session.Time < 20)
        {
            recording.Frame(0.004 + lengths.NextDouble() * 0.06);
        }

        var recorded = recording.Finish();
        var fixedFrames = ReplayGame.Record(TempDir.New(), seed: 7, ReplayGame.ShippedContent(), level: 2, autoplay: true);
        fixedFrames.RunFrames(60 * 20);
        var atSixty = fixedFrames.Finish();

        // Seed, content, level and autoplay are the same in both recordings, which leaves the
        // frame lengths to set them apart.
        Assert.NotEqual(recorded.Trace, atSixty.Trace);
    }

    /// <summary>
    /// The match is case-sensitive, so a line that has only "replay" in lower case is still
    /// compared.
    /// </summary>
    private static bool NotAboutRecording(string line) => !line.Contains("Replay", StringComparison.Ordinal);

    /// <summary>
    /// Finds a screen point that really hits the first selectable swimmer. Returns null when no
    /// swimmer is selectable, there is no main camera, or no tried height gives a hit; the caller
    /// then just moves the pointer.
    /// </summary>
    private static Vector2? WaitingSwimmerOnScreen(ReplayGame game, Vector2 viewport)
    {
        var input = game.Session.Runtime.Input;
        var swimmer = game.Session.Scene.FindAll<Swimmer>().FirstOrDefault(s => s.isSelectable);
        if (swimmer is null || input.MainCamera is not { } camera)
        {
            return null;
        }

        // Click the lowest point of the swimmer that the pick finds, as a player clicks what they see.
        input.ViewportSize = viewport;
        // Tries heights from the swimmer's position up to about 2 units, 0.1 at a time.
        for (var up = 0f; up <= 2f; up += 0.1f)
        {
            var p = input.WorldToScreenPoint(camera, swimmer.Transform.Position + new Vector3(0, up, 0));
            var point = new Vector2(p.X, p.Y);
            // The hit must belong to this same swimmer; if something else is picked at that point,
            // the search goes on higher up.
            if (input.TryPick(point, out var hit) && hit.SceneObject.GetComponentInParent<Swimmer>() == swimmer)
            {
                return point;
            }
        }

        return null;
    }

    /// <summary>
    /// Writes the files by name into the folder, creating it if needed. Files of the same name are
    /// overwritten, others stay.
    /// </summary>
    private static void RestoreFiles(string dir, SortedDictionary<string, byte[]> files)
    {
        Directory.CreateDirectory(dir);
        foreach (var (name, bytes) in files)
        {
            File.WriteAllBytes(Path.Combine(dir, name), bytes);
        }
    }
}

internal static class TempDir
{
    /// <summary>
    /// Only makes up a path and creates nothing. The new GUID keeps tests that run side by side out
    /// of each other's folders.
    /// </summary>
    public static string New() => Path.Combine(Path.GetTempPath(), "triosplash-tests", Guid.NewGuid().ToString("N"));
}
