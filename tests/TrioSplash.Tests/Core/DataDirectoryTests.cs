/*
 * Exercises reading, writing, resetting and replaying saves against real files in temporary
 * directories, along with the log, analytics and preferences. Two rules run through the cases:
 * files that are not the game's keep their bytes, and something odd in a save's place (a
 * directory, a link, a FIFO) is neither read nor replaced. Such a save is marked unreadable when
 * loaded, after which saving it does nothing while other saves go on. A save that can be read but
 * not decoded is treated differently: it is set aside and written anew. Most tests therefore load
 * before they save, since the load decides what the save may do.
 */
using System.Diagnostics;
using TrioSplash.Engine;
using TrioSplash.Engine.Services;
using TrioSplash.Game.Core;
using TrioSplash.Game.Replays;
using TrioSplash.Game.Session;

namespace TrioSplash.Tests.Core;

/// <summary>
/// What the game does to a data directory it shares with other files. The tests run as root, who may
/// read any mode, so "cannot be read" is a directory in the file's place or an opener that fails.
/// </summary>
public sealed class DataDirectoryTests
{
    /// <summary>
    /// Names that come close to the game's own, such as "_Old.txt" with the leading underscore and
    /// the extension of a save. Code that picked files by a loose pattern would catch them.
    /// </summary>
    private static readonly string[] Foreign = ["meeting_notes.txt", "holiday_photos_list.txt", "bank_pin.txt", "_Old.txt", "x_y.txt.bak"];

    /// <summary>
    /// A fresh name for each call keeps tests from seeing each other's files.
    /// </summary>
    private static string NewDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "triosplash-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Gives each file a text with its own name in it, so a swapped or overwritten file shows up
    /// when the caller compares.
    /// </summary>
    private static Dictionary<string, string> PlantForeign(string dir)
    {
        var planted = new Dictionary<string, string>();
        foreach (var name in Foreign)
        {
            planted[name] = "private " + name;
            File.WriteAllText(Path.Combine(dir, name), planted[name]);
        }

        return planted;
    }

    /// <summary>
    /// Writes an encoded save straight to disk, without DataManager, so a test can set up the state
    /// from before the game starts.
    /// </summary>
    private static void Save(string dir, string name, int value) =>
        File.WriteAllBytes(Path.Combine(dir, SaveFiles.SaveFileName("", name)),
            SaveFileFormat.Encode(SaveFileFormat.ToJson(new SingleObjectData_SO { Name = name, objectCount = value })));

    /// <summary>
    /// The three operations that go through a whole data directory: clearing it, replacing its
    /// start files for a replay, and copying them into a recording. Each starts from two saves, a
    /// preferences file and the foreign files.
    /// </summary>
    [Theory]
    [InlineData("reset")]
    [InlineData("replay")]
    [InlineData("record")]
    public void Files_that_are_not_the_games_stay_as_they_are_and_are_never_copied(string what)
    {
        var dir = NewDir();
        var planted = PlantForeign(dir);
        Save(dir, SaveFiles.BaseLevelHolder, 3);
        Save(dir, SaveFiles.SymbolsHolder, 0);
        File.WriteAllText(Path.Combine(dir, SaveFiles.Preferences), "{}");

        switch (what)
        {
            case "reset":
                SaveFiles.Reset(dir);
                Assert.False(File.Exists(Path.Combine(dir, "_BaseLevelData.txt")));
                Assert.False(File.Exists(Path.Combine(dir, "_ColorSymbolsSettingData.txt")));
                Assert.False(File.Exists(Path.Combine(dir, SaveFiles.Preferences)));
                break;
            case "replay":
                var start = new ReplayStart();
                // The start state names only this one file, so the saves already present have to
                // vanish: a replay must begin from exactly what was recorded.
                start.Files["_LevelTextData.txt"] = [1, 2];
                StartState.Restore(dir, start);
                Assert.False(File.Exists(Path.Combine(dir, "_BaseLevelData.txt")));
                Assert.False(File.Exists(Path.Combine(dir, "_ColorSymbolsSettingData.txt")));
                Assert.Equal([1, 2], File.ReadAllBytes(Path.Combine(dir, "_LevelTextData.txt")));
                break;
            case "record":
                // Compares the complete set of captured names, so a foreign file in the recording
                // would fail here.
                Assert.Equal(["_BaseLevelData.txt", "_ColorSymbolsSettingData.txt", SaveFiles.Preferences], StartState.Capture(dir).Files.Keys);
                break;
        }

        // Runs after each of the three operations, whatever the switch checked.
        foreach (var (name, text) in planted)
        {
            Assert.Equal(text, File.ReadAllText(Path.Combine(dir, name)));
        }
    }

    /// <summary>
    /// The name comes from the replay, so it has to be checked before anything is written: the
    /// directory must still be empty after the exception.
    /// </summary>
    [Fact]
    public void A_replay_may_not_name_a_file_that_is_not_a_start_file()
    {
        var dir = NewDir();
        var start = new ReplayStart();
        start.Files["bank_pin.txt"] = [1];

        Assert.Throws<ReplayException>(() => StartState.Restore(dir, start));
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void A_save_in_the_place_of_a_directory_is_kept_and_not_saved_and_the_others_go_on()
    {
        using var t = new TestHost();
        var blocked = Path.Combine(t.DataDirectory, "_MusicSettingData.txt");
        // The inner directory makes the blocked one non-empty, and its survival shows that nothing
        // was cleared to make room.
        Directory.CreateDirectory(Path.Combine(blocked, "inside"));
        var data = t.Scene.CreateObject("data").AddComponent<DataManager>();
        var music = new SingleObjectData_SO { Name = SaveFiles.MusicHolder, objectCount = 1 };
        var sounds = new SingleObjectData_SO { Name = SaveFiles.SoundsHolder, objectCount = 1 };

        // The load marks this holder as unreadable. Saving it twice afterwards must add neither a
        // second warning nor a second entry in NotWritten, which the two Single assertions below
        // check.
        data.LoadStackData(music);
        data.SaveStackData(music);
        data.SaveStackData(music);
        // A different holder, to show that one blocked save does not stop the rest.
        data.SaveStackData(sounds);

        Assert.Equal(SaveFileState.Unreadable, data.LoadStateOf(music));
        Assert.True(Directory.Exists(Path.Combine(blocked, "inside")));
        Assert.True(File.Exists(Path.Combine(t.DataDirectory, "_SoundsSettingData.txt")));
        Assert.Equal(blocked, Assert.Single(t.Runtime.App.NotWritten).Key);
        var warning = Assert.Single(t.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.StartsWith("Save file " + blocked + " exists but cannot be read (it is a directory)", warning.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_save_the_user_may_not_open_is_neither_loaded_nor_replaced()
    {
        var dir = NewDir();
        Save(dir, SaveFiles.MusicHolder, 0);
        var path = Path.Combine(dir, "_MusicSettingData.txt");
        var before = File.ReadAllBytes(path);
        using var t = new TestHost(dataDirectory: dir);
        var data = t.Scene.CreateObject("data").AddComponent<DataManager>();
        // Stands in for a denied permission by making the opener throw, while the file on disk
        // stays a valid save.
        data.OpenSave = p => throw new UnauthorizedAccessException("Access to the path '" + p + "' is denied.");
        var music = new SingleObjectData_SO { Name = SaveFiles.MusicHolder, objectCount = 1 };

        data.LoadStackData(music);
        data.SaveStackData(music);

        // The file holds 0 and the holder starts with 1, so a 1 here proves that nothing was
        // loaded.
        Assert.Equal(1, music.objectCount);
        Assert.Equal(SaveFileState.Unreadable, data.LoadStateOf(music));
        Assert.Equal(before, File.ReadAllBytes(path));
        // A file that could not be opened is not known to be damaged, so it may not be moved aside
        // as such.
        Assert.False(File.Exists(path + ".corrupt"));
        Assert.Contains(t.Log.Lines, l => l.Text.Contains("is denied.): its values are not loaded", StringComparison.Ordinal));
    }

    /// <summary>
    /// The contrast to the unreadable cases: the file opens but does not decode, so its bytes move
    /// to ".corrupt" and the name is free for a new save. Nothing is listed in NotWritten, because
    /// the value does get saved.
    /// </summary>
    [Fact]
    public void A_damaged_save_is_still_set_aside_and_then_saved_anew()
    {
        using var t = new TestHost();
        var path = Path.Combine(t.DataDirectory, "_LevelTextData.txt");
        File.WriteAllText(path, "garbage");
        var data = t.Scene.CreateObject("data").AddComponent<DataManager>();
        var holder = new SingleObjectData_SO { Name = SaveFiles.LevelTextHolder, objectCount = 7 };

        data.LoadStackData(holder);
        data.SaveStackData(holder);

        Assert.Equal(SaveFileState.Damaged, data.LoadStateOf(holder));
        Assert.Equal("garbage", File.ReadAllText(path + ".corrupt"));
        Assert.Empty(t.Runtime.App.NotWritten);
        // The seven bytes of "garbage" cannot pass this, so a new file must have been written.
        Assert.True(new FileInfo(path).Length > 23);
    }

    [Fact]
    public void A_link_in_the_place_of_a_save_is_not_followed_for_reading_or_writing()
    {
        using var t = new TestHost();
        var secret = Path.Combine(t.DataDirectory, "bank_pin.txt");
        File.WriteAllText(secret, "1234");
        var link = Path.Combine(t.DataDirectory, "_BaseLevelData.txt");
        File.CreateSymbolicLink(link, secret);
        var data = t.Scene.CreateObject("data").AddComponent<DataManager>();
        var holder = new SingleObjectData_SO { Name = SaveFiles.BaseLevelHolder, objectCount = 5 };

        data.LoadStackData(holder);
        data.SaveStackData(holder);

        // Following the link would have decoded "1234" as a save and ended as Damaged, with the
        // target at risk.
        Assert.Equal(SaveFileState.Unreadable, data.LoadStateOf(holder));
        Assert.Equal("1234", File.ReadAllText(secret));
        // Recording refuses the whole directory instead of copying the link's target into a
        // replay.
        Assert.Throws<ReplayException>(() => StartState.Capture(t.DataDirectory));
    }

    /// <summary>
    /// A save is first written under a ".tmp" name and then takes its final name. If the temporary
    /// file were opened through an existing link, the save's bytes would land in the link's target.
    /// </summary>
    [Fact]
    public void A_link_planted_at_the_temporary_name_is_replaced_not_written_through()
    {
        using var t = new TestHost();
        var secret = Path.Combine(t.DataDirectory, "bank_pin.txt");
        File.WriteAllText(secret, "1234");
        File.CreateSymbolicLink(Path.Combine(t.DataDirectory, "_BaseLevelData.txt.tmp"), secret);
        var data = t.Scene.CreateObject("data").AddComponent<DataManager>();

        data.SaveStackData(new SingleObjectData_SO { Name = SaveFiles.BaseLevelHolder, objectCount = 5 });

        Assert.Equal("1234", File.ReadAllText(secret));
        Assert.False(File.Exists(Path.Combine(t.DataDirectory, "_BaseLevelData.txt.tmp")));
        // Reads the value back through a new holder, which shows that the save itself succeeded
        // despite the planted link.
        var back = new SingleObjectData_SO { Name = SaveFiles.BaseLevelHolder };
        data.LoadStackData(back);
        Assert.Equal(5, back.objectCount);
    }

    [Fact]
    public void A_fifo_in_the_place_of_a_save_is_refused_at_once()
    {
        using var t = new TestHost();
        var fifo = Path.Combine(t.DataDirectory, "_SoundsSettingData.txt");
        MakeFifo(fifo);
        var data = t.Scene.CreateObject("data").AddComponent<DataManager>();
        var holder = new SingleObjectData_SO { Name = SaveFiles.SoundsHolder, objectCount = 1 };

        // Opening a FIFO for reading waits for a writer: a hang shows as a timeout here. The test stays on its
        // own thread, which is inside the test's game until the host is disposed.
        var load = new Thread(() => data.LoadStackData(holder)) { IsBackground = true };
        // Run on a background thread, so that a hanging read cannot keep the test process alive
        // after the ten seconds are over.
        load.Start();
        Assert.True(load.Join(TimeSpan.FromSeconds(10)), "reading the FIFO hangs");

        Assert.Equal(SaveFileState.Unreadable, data.LoadStateOf(holder));
        // Inspect must name the kind without opening the FIFO, and the reader must refuse it even
        // when called directly, without DataManager in between.
        Assert.Equal(FileKind.Special, SafeFiles.Inspect(fifo).Kind);
        Assert.Throws<UnsafeFileException>(() => SafeFiles.ReadAllBytes(fifo, 100));
    }

    /// <summary>
    /// The limit is inclusive: 1001 bytes fail against a limit of 1000 and pass against 1001. The
    /// second call returns all 1001 bytes, hence the 1000 after subtracting one.
    /// </summary>
    [Fact]
    public void A_file_above_the_limit_is_refused_with_its_size()
    {
        var path = Path.Combine(NewDir(), "big");
        File.WriteAllBytes(path, new byte[1001]);

        var e = Assert.Throws<UnsafeFileException>(() => SafeFiles.ReadAllBytes(path, 1000));

        Assert.Equal(path + " is 1001 bytes, more than the 1000 bytes allowed.", e.Message);
        Assert.Equal(1000, SafeFiles.ReadAllBytes(path, 1001).Length - 1);
    }

    /// <summary>
    /// Calls the mkfifo command, so it needs a Unix system that has it. A nonzero exit code fails
    /// the test at once, before a missing FIFO can give a misleading result.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path } })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Fact]
    public void The_log_of_the_run_before_is_kept_as_game_log_1()
    {
        var dir = NewDir();
        File.WriteAllText(Path.Combine(dir, "game.log"), "[info] the run before\n");

        // The runtime is disposed before the files are read, so that the log is complete and
        // closed.
        using (var runtime = new Runtime(new RuntimeOptions { DataDirectory = dir, LogToFile = true }))
        {
            runtime.Log.Info("this run");
        }

        Assert.Equal("[info] the run before\n", File.ReadAllText(Path.Combine(dir, "game.log.1")));
        Assert.Equal("[info] this run\n", File.ReadAllText(Path.Combine(dir, "game.log")));

        // A run killed before its first line leaves an empty log: it does not push the last real one out.
        File.WriteAllText(Path.Combine(dir, "game.log"), "");
        new Runtime(new RuntimeOptions { DataDirectory = dir, LogToFile = true }).Dispose();
        Assert.Equal("[info] the run before\n", File.ReadAllText(Path.Combine(dir, "game.log.1")));
    }

    /// <summary>
    /// Each case links one of the three names, but the body writes to all three, so the same steps
    /// show the refusal wherever the link stands.
    /// </summary>
    [Theory]
    [InlineData("game.log")]
    [InlineData("analytics.jsonl")]
    [InlineData("preferences.json")]
    public void A_link_in_the_place_of_the_log_the_analytics_or_the_preferences_is_refused_with_a_warning(string name)
    {
        var dir = NewDir();
        var secret = Path.Combine(dir, "bank_pin.txt");
        File.WriteAllText(secret, "1234");
        File.CreateSymbolicLink(Path.Combine(dir, name), secret);

        using (var runtime = new Runtime(new RuntimeOptions { DataDirectory = dir, LogToFile = true }))
        {
            runtime.Log.Info("a line");
            runtime.Analytics.Send("game_started", new Dictionary<string, object?> { ["level_name"] = "1" });
            runtime.Preferences.SetInt("k", 1);
            runtime.Preferences.Save();
            // Checked inside the block, while the runtime and its lines are still there.
            Assert.Contains(runtime.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("symbolic link", StringComparison.Ordinal));
        }

        Assert.Equal("1234", File.ReadAllText(secret));
        // The link itself must also survive: refusing it does not mean deleting or replacing it.
        Assert.Equal(FileKind.SymbolicLink, SafeFiles.Inspect(Path.Combine(dir, name)).Kind);
        // Preferences are also read when a runtime starts, so a second one has to find the link
        // again and report it in NotWritten, keyed by full path.
        if (name == "preferences.json")
        {
            using var again = new Runtime(new RuntimeOptions { DataDirectory = dir });
            Assert.Equal("it is a symbolic link", again.App.NotWritten[Path.Combine(Path.GetFullPath(dir), name)]);
        }
    }

    [Fact]
    public void Analytics_move_to_one_old_file_at_their_size_limit()
    {
        var dir = NewDir();
        var sink = new JsonLinesAnalyticsSink(Path.Combine(dir, "analytics.jsonl")) { MaxBytes = 1000 };

        // With more than 20 bytes to a line, 100 events exceed the 2000 bytes that two files of
        // this limit can hold. The move therefore happens more than once, and the old file is
        // replaced instead of a third one appearing.
        for (var i = 0; i < 100; i++)
        {
            sink.Send("game_finished", new Dictionary<string, object?> { ["won"] = true, ["level_name"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) }, i);
        }

        Assert.Equal(["analytics.jsonl", "analytics.jsonl.1"], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.All(Directory.GetFiles(dir), f => Assert.InRange(new FileInfo(f).Length, 1, 1000));
        // The newest event must be in the current file, not in the one moved away.
        Assert.EndsWith("\"level_name\":\"99\"}", File.ReadAllLines(Path.Combine(dir, "analytics.jsonl")).Last(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each kind could hang or exhaust a plain read: /dev/zero never ends, a FIFO waits for a
    /// writer, and the large file is one byte over the limit.
    /// </summary>
    [Theory]
    [InlineData("device")]
    [InlineData("fifo")]
    [InlineData("huge")]
    public void A_replay_that_is_a_special_file_or_too_large_is_refused_with_the_reason(string kind)
    {
        var path = Path.Combine(NewDir(), "r.jsonl");
        switch (kind)
        {
            case "device":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "fifo":
                MakeFifo(path);
                break;
            default:
                using (var f = File.Create(path))
                {
                    f.SetLength(ReplayJson.MaxFileBytes + 1); // sparse: no disk used
                }

                break;
        }

        var e = Assert.Throws<ReplayException>(() => ReplayJson.Read(path));

        // 268435456 is 256 × 1024 × 1024, so a change to ReplayJson.MaxFileBytes has to be made
        // here too.
        Assert.Contains(kind == "huge" ? "bytes, more than the 268435456 bytes allowed" : "is not a regular file", e.Message);
    }

    [Fact]
    public void The_player_is_told_on_screen_which_save_is_not_saved_this_session()
    {
        var dataDirectory = TestSession.NewDataDirectory();
        // Put in place before the session starts, because the save is loaded, and the notice
        // decided, during the start.
        Directory.CreateDirectory(Path.Combine(dataDirectory, "_MusicSettingData.txt"));
        using var t = Levels.LevelFixtures.Start(Levels.LevelFixtures.Content(8), new GameSessionOptions { DataDirectory = dataDirectory });
        var view = t.Scene.FindFirst<SaveProblemsView>()!;

        Assert.True(view.panel!.ActiveSelf);
        Assert.Equal("A save file cannot be read: it is left as it is and not saved until the next start.\n_MusicSettingData.txt (it is a directory)",
            view.text!.Text);
        // The sounds save exists although the music save is blocked, so the session goes on saving
        // the others.
        Assert.True(File.Exists(Path.Combine(t.DataDirectory, "_SoundsSettingData.txt")));
        Assert.True(Directory.Exists(Path.Combine(t.DataDirectory, "_MusicSettingData.txt")));
    }

    /// <summary>
    /// The counterpart to the test above: the view is present in the scene, but its panel stays
    /// hidden.
    /// </summary>
    [Fact]
    public void Without_save_problems_there_is_no_notice()
    {
        using var t = Levels.LevelFixtures.Start(Levels.LevelFixtures.Content(8));

        Assert.False(t.Scene.FindFirst<SaveProblemsView>()!.panel!.ActiveSelf);
    }
}
