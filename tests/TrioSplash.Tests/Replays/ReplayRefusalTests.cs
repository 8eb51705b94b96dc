/*
 * Checks that a replay which cannot be played faithfully is refused with a message naming the file
 * and, where it applies, the line. Refusal comes at three stages: ReplayJson.Parse judges the text
 * alone, ReplaySetup.Verify compares a parsed file with this game's version and levels, and
 * StartState.Restore checks the save names before writing. A recording that only lacks its end
 * line is the exception: it plays, with a warning.
 */
using TrioSplash.Game.Replays;

namespace TrioSplash.Tests.Replays;

public sealed class ReplayRefusalTests
{
    private const string Header = """{"replay":"TrioSplash","format":1,"level":1}""";
    /// <summary>
    /// The "n" makes this one line stand for ten frames, 0 to 9, so the next frame line has to
    /// start at 10 and an end line has to count 10.
    /// </summary>
    private const string Frame0 = """{"f":0,"dt":0.016666666666666666,"n":10}""";

    /// <summary>
    /// Unknown members are refused and not skipped, so a misspelt "levle" cannot quietly start the
    /// wrong level. Save names with a path in them are refused here already, before a directory is
    /// involved.
    /// </summary>
    [Theory]
    [InlineData("hello", "bad.jsonl is not a TrioSplash replay (line 1 is not JSON).")]
    [InlineData("""{"name":"level01","parts":[]}""", "bad.jsonl is not a TrioSplash replay (its first line has no \"replay\": \"TrioSplash\").")]
    [InlineData("""{"replay":"TrioSplash","format":2}""", "bad.jsonl is in replay format 2, newer than this game's format 1; play it with the game that recorded it.")]
    [InlineData("""{"replay":"TrioSplash","format":0}""", "bad.jsonl is in replay format 0, older than this game's format 1; it cannot be played back.")]
    [InlineData("""{"replay":"TrioSplash"}""", "bad.jsonl line 1: \"format\" is missing.")]
    [InlineData("""{"replay":"TrioSplash","format":1,"seed":"one"}""", "bad.jsonl line 1: \"seed\" must be a whole number.")]
    [InlineData("""{"replay":"TrioSplash","format":1,"level":0}""", "bad.jsonl line 1: \"level\" must be 1 or more.")]
    [InlineData("""{"replay":"TrioSplash","format":1,"levle":2}""", "bad.jsonl line 1: unknown member \"levle\".")]
    [InlineData("""{"replay":"TrioSplash","format":1,"start":{"files":{"../escape.txt":""}}}""",
        "bad.jsonl line 1: \"start.files\" names \"../escape.txt\", which is not a save file name.")]
    [InlineData("""{"replay":"TrioSplash","format":1,"start":{"files":{"_BaseLevelData.txt":"%%"}}}""",
        "bad.jsonl line 1: \"start.files._BaseLevelData.txt\" is not base64 data.")]
    public void A_foreign_or_damaged_header_is_refused_with_its_reason(string firstLine, string message)
    {
        // A valid frame line follows each bad header, so the header is the only thing that can be
        // refused.
        var e = Assert.Throws<ReplayException>(() => ReplayJson.Parse("bad.jsonl", firstLine + "\n" + Frame0));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Each row is the third line, after a header and ten frames. Frame 20 is therefore refused
    /// because 10 was due, and an end line with 12 frames because only 10 were read.
    /// </summary>
    [Theory]
    [InlineData("""{"f":0,"dt":""", "bad.jsonl line 3: not valid JSON")]
    [InlineData("""{"f":20,"dt":0.02}""", "bad.jsonl line 3: frame 20 where frame 10 was due; lines are missing or out of order.")]
    [InlineData("""{"f":10,"dt":-0.02}""", "bad.jsonl line 3: \"dt\" must be a frame length from 0 to 1 second, not -0.02.")]
    [InlineData("""{"f":10,"dt":0.02,"n":0}""", "bad.jsonl line 3: \"n\" must be 1 or more.")]
    [InlineData("""{"f":10,"dt":0.02,"in":[{"pointer":[1]}]}""", "bad.jsonl line 3: \"pointer\" must be two numbers [x, y] in screen pixels.")]
    [InlineData("""{"f":10,"dt":0.02,"in":[{"pointer":[1,2],"viewport":[0,0]}]}""", "bad.jsonl line 3: \"viewport\" must be a width and height above 0.")]
    [InlineData("""{"f":10,"dt":0.02,"in":[{"jump":true}]}""", "bad.jsonl line 3: an input needs \"pointer\", \"command\" or \"tap\".")]
    [InlineData("""{"t":3.5,"tap":""}""", "bad.jsonl line 3: \"tap\" needs the name of an object, e.g. \"Swimmer_4\".")]
    [InlineData("""{"t":-1,"tap":"Swimmer_4"}""", "bad.jsonl line 3: \"t\" must be a game time of 0 seconds or more.")]
    [InlineData("""{"t":3.5,"tap":"Swimmer_4","x":1}""", "bad.jsonl line 3: unknown member \"x\".")]
    [InlineData("""{"end":true,"frames":12}""", "bad.jsonl line 3: the end line counts 12 frames but the file has 10; lines are missing.")]
    [InlineData("[1, 2]", "bad.jsonl line 3: a line must be a JSON object.")]
    [InlineData("""{"hello":1}""", "bad.jsonl line 3: a line must be a frame (\"f\", \"dt\"), a timed input (\"t\") or the end line (\"end\").")]
    public void A_damaged_line_is_reported_with_its_number(string line, string message)
    {
        var e = Assert.Throws<ReplayException>(() => ReplayJson.Parse("bad.jsonl", Header + "\n" + Frame0 + "\n" + line + "\n"));
        // Only the start is compared, which leaves room for details after "not valid JSON" in the
        // first row.
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_file_is_no_replay()
    {
        // Blank lines do not count as a header, so a file with nothing else is reported as empty
        // and not as bad JSON.
        var e = Assert.Throws<ReplayException>(() => ReplayJson.Parse("bad.jsonl", "\n\n"));
        Assert.Equal("bad.jsonl is empty: no replay header.", e.Message);
    }

    [Fact]
    public void Nothing_may_follow_the_end_line()
    {
        var e = Assert.Throws<ReplayException>(() =>
            ReplayJson.Parse("bad.jsonl", Header + "\n" + Frame0 + "\n{\"end\":true,\"frames\":10}\n" + Frame0));
        Assert.Equal("bad.jsonl line 4: there are lines after the end line.", e.Message);
    }

    [Fact]
    public void A_replay_of_another_game_version_is_refused()
    {
        // Parse accepts a file from another version. Only Verify compares "game" with the running
        // version, so this call must not throw.
        var file = ReplayJson.Parse("old.jsonl", """{"replay":"TrioSplash","format":1,"game":"0.0.9","level":1}""");

        var e = Assert.Throws<ReplayException>(() => ReplaySetup.Verify(file, ScriptedReplayTests.SmallContent()));
        // The running version is taken from the constant, so the expected text stays right when
        // the version goes up.
        Assert.Equal("old.jsonl was recorded with TrioSplash 0.0.9; this is TrioSplash " + ReplayFormat.GameVersion +
                     ". A replay plays back only in the version that recorded it.", e.Message);
    }

    [Fact]
    public void A_replay_for_levels_that_changed_is_refused_naming_the_files()
    {
        var recording = ReplayGame.Record(TempDir.New(), seed: 1, ScriptedReplayTests.SmallContent(), level: 1, autoplay: false);
        recording.RunFrames(5);
        // Finish closes the recording, reads it back and disposes the session. File is null only
        // for a game that does not record. The name session.jsonl in the message below is the
        // default of FinishRecording.
        var file = recording.Finish().File!;
        ReplaySetup.Verify(file, ScriptedReplayTests.SmallContent()); // the same content passes, reformatted or not

        // Moving one path point by one unit is enough to count as changed levels. If the searched
        // text were missing, Replace would change nothing, Verify would pass and the test would
        // fail.
        var moved = ScriptedReplayTests.SmallContent(ScriptedReplayTests.SmallLevelText.Replace("[6, 0, -4]", "[6, 0, -3]", StringComparison.Ordinal));
        var e = Assert.Throws<ReplayException>(() => ReplaySetup.Verify(file, moved));
        Assert.Equal("session.jsonl was recorded with other levels (levels/small.json changed). " +
                     "A replay plays back only with the content it was recorded with.", e.Message);
    }

    [Fact]
    public void A_replay_from_a_crashed_session_without_its_end_line_plays_what_it_has_and_says_so()
    {
        var file = ReplayJson.Parse("cut.jsonl", Header + "\n" + Frame0 + "\n");
        var (game, player) = ReplayGame.Replay(TempDir.New(), file, ScriptedReplayTests.SmallContent());
        // A deconstructed tuple cannot be declared with using, so this second variable takes over
        // disposing the session, also when a check below fails.
        using var _ = game;
        game.Play(player);

        // The file has one frame line, but its "n" of 10 makes ten frames.
        Assert.Equal(10, player.FramesPlayed);
        Assert.Contains(game.Session.Log.Lines, l => l.Level == TrioSplash.Engine.LogLevel.Warning &&
                                          l.Text == "Replay cut.jsonl has no end line (the recording was cut short?); playing its 10 frames.");
    }

    [Fact]
    public void Starting_saves_are_written_only_inside_the_data_directory_and_replace_the_old_ones_only()
    {
        var dir = TempDir.New();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "_Old.txt"), "not ours");
        File.WriteAllText(Path.Combine(dir, "_MusicSettingData.txt"), "old");
        File.WriteAllText(Path.Combine(dir, "game.log"), "kept");
        var start = new ReplayStart();
        start.Files["_BaseLevelData.txt"] = [1, 2, 3];

        StartState.Restore(dir, start);

        // _MusicSettingData.txt is gone because it is a save name that the start state does not
        // hold. _Old.txt and game.log are not save names, so they stay. Ordinal order puts the
        // underscore before the lower-case g.
        Assert.Equal(new[] { "_BaseLevelData.txt", "_Old.txt", "game.log" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        start.Files["../x.txt"] = [1];
        // A start state built in code never went through Parse, so Restore has to check the names
        // itself. The next check makes sure nothing was written above the directory before it
        // threw.
        Assert.Throws<ReplayException>(() => StartState.Restore(dir, start));
        Assert.False(File.Exists(Path.Combine(dir, "..", "x.txt")));
    }
}
