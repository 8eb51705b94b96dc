using TrioSplash.Game.Replays;

namespace TrioSplash.Tests.Replays;

public sealed class ReplayRoundTripTests
{
    [Fact]
    public void A_recorded_autoplay_session_replays_headless_to_the_same_trace_log_and_saves()
    {
        var recording = ReplayGame.Record(TempDir.New(), seed: 7, ReplayGame.ShippedContent(), level: null, autoplay: true);
        recording.RunFrames(60 * 40);
        var recorded = recording.Finish();
        Console.WriteLine(recorded.Text[..Math.Min(3000, recorded.Text.Length)]);
        Console.WriteLine(string.Join("\n", recorded.Trace));

        var (replay, player) = ReplayGame.Replay(TempDir.New(), recorded.File!, ReplayGame.ShippedContent());
        replay.Play(player);
        var replayed = replay.Finish();

        Assert.Equal(recorded.Trace, replayed.Trace);
        Assert.Equal(recorded.Saves, replayed.Saves);
        Assert.Equal(recorded.Log, replayed.Log);
    }
}

internal static class TempDir
{
    public static string New() => Path.Combine(Path.GetTempPath(), "triosplash-tests", Guid.NewGuid().ToString("N"));
}
