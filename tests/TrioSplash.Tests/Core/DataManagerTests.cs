/*
 * Checks how DataManager saves SingleObjectData_SO holders to files, loads them back and clears
 * them, with PreferenceStore tested beside it. The holder tests get a manager from Manager, then
 * compare the holder's fields, the log or the bytes on disk. Expected and handmade files both come
 * from Stream, which wraps a JSON text in a fixed binary envelope, so the layout is stated here
 * independently of the code that writes it. A file is named persistentName, underscore, holder
 * name, then .txt, which is why an empty persistentName gives names such as _Level.txt.
 */
using System.Text;
using TrioSplash.Engine;
using TrioSplash.Engine.Services;
using TrioSplash.Game.Core;

namespace TrioSplash.Tests.Core;

public sealed class DataManagerTests
{
    // Header record, then the string record's type and object id 1, straight from the layout.
    private static readonly byte[] StreamStart =
    [
        0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
        0x06, 0x01, 0x00, 0x00, 0x00,
    ];

    /// <summary>
    /// Adds a string field so that a test can pad the JSON to a chosen length. The expected text in
    /// the 200-byte test puts this member after the two inherited counts.
    /// </summary>
    private sealed class NoteHolder : SingleObjectData_SO
    {
        public string note = "";
    }

    private static SingleObjectData_SO Holder(string name, int count, int reset = 0) =>
        new() { Name = name, objectCount = count, resetCount = reset };

    private static DataManager Manager(TestHost t, string persistentName = "")
    {
        // The name is assigned after the component is added, so the manager has to read
        // persistentName when it saves or loads, not while it is being created.
        var manager = t.Scene.CreateObject("data").AddComponent<DataManager>();
        manager.persistentName = persistentName;
        return manager;
    }

    /// <summary>
    /// Joins the 22 start bytes, the length prefix, the UTF-8 text and the end byte 0x0B. The
    /// prefix is not checked against the text, which lets a test give a wrong length on purpose.
    /// </summary>
    private static byte[] Stream(byte[] lengthPrefix, string json) =>
        [.. StreamStart, .. lengthPrefix, .. Encoding.UTF8.GetBytes(json), 0x0B];

    private static string PathOf(TestHost t, string fileName) => Path.Combine(t.DataDirectory, fileName);

    [Fact]
    public void A_45_byte_text_is_saved_to_the_byte()
    {
        using var t = new TestHost();
        Manager(t).SaveStackData(Holder("LevelTextData", 12345));

        // The text is fixed down to its line feeds, two-space indent and member order, so a change
        // in the JSON formatting fails here.
        const string json = "{\n  \"objectCount\": 12345,\n  \"resetCount\": 0\n}";
        Assert.Equal(45, json.Length);
        var bytes = File.ReadAllBytes(PathOf(t, "_LevelTextData.txt"));
        Assert.Equal(Stream([0x2D], json), bytes);
        // 22 start bytes and the end byte make 23, one byte holds the length (0x2D is 45), and the
        // text adds 45, for 69 in all.
        Assert.Equal(23 + 1 + 45, bytes.Length);
    }

    [Fact]
    public void A_200_byte_text_gets_a_two_byte_length()
    {
        using var t = new TestHost();
        const string shell = "{\n  \"objectCount\": -1,\n  \"resetCount\": 2,\n  \"note\": \"\"\n}";
        // The shell is 56 bytes with an empty note, so 144 letters bring the text to 200.
        var note = new string('x', 200 - shell.Length);
        Manager(t, "save").SaveStackData(new NoteHolder { Name = "Notes", objectCount = -1, resetCount = 2, note = note });

        var json = shell.Replace("\"\"", "\"" + note + "\"", StringComparison.Ordinal);
        Assert.Equal(200, Encoding.UTF8.GetByteCount(json));
        var bytes = File.ReadAllBytes(PathOf(t, "save_Notes.txt"));
        // The length is stored seven bits at a time, lowest first, with the top bit set when
        // another byte follows. 200 has the low bits 0x48, written as 0xC8, and 200 >> 7 leaves
        // 0x01.
        Assert.Equal(Stream([0xC8, 0x01], json), bytes);
        Assert.Equal(225, bytes.Length);
    }

    [Fact]
    public void Saved_values_come_back_over_changed_ones()
    {
        using var t = new TestHost();
        var manager = Manager(t);
        var holder = Holder("BaseLevelData", 3, 0);
        manager.SaveStackData(holder);
        // Both fields are moved off their saved values so that a load that did nothing could not
        // pass.
        holder.objectCount = 9;
        holder.resetCount = 5;

        manager.LoadStackData(holder);

        Assert.Equal(3, holder.objectCount);
        Assert.Equal(0, holder.resetCount);
        Assert.DoesNotContain(t.Log.Lines, l => l.Level != LogLevel.Info);
        // The trailing star also matches names such as _BaseLevelData.txt.tmp, so this shows that
        // a save leaves no temporary file behind.
        Assert.Equal(["_BaseLevelData.txt"], Directory.GetFiles(t.DataDirectory, "*.txt*").Select(Path.GetFileName));
    }

    [Fact]
    public void A_missing_file_is_logged_and_leaves_the_values()
    {
        using var t = new TestHost();
        var holder = Holder("Sound", 1, 1);
        Manager(t).LoadStackData(holder);

        Assert.True(t.Log.Contains("file doesn't exist"));
        Assert.Equal(1, holder.objectCount);
        Assert.False(File.Exists(PathOf(t, "_Sound.txt"))); // a load never creates the file
    }

    [Fact]
    public void A_file_built_from_the_layout_loads_and_a_missing_member_keeps_its_field()
    {
        using var t = new TestHost();
        // The text has 19 bytes, hence 0x13, and its spacing differs from what a save writes, so
        // loading cannot depend on that formatting. It has no resetCount, whose field must stay at
        // 7.
        File.WriteAllBytes(PathOf(t, "p_Level.txt"), Stream([0x13], "{ \"objectCount\":42}"));
        var holder = Holder("Level", 1, 7);

        Manager(t, "p").LoadStackData(holder);

        Assert.Equal(42, holder.objectCount);
        Assert.Equal(7, holder.resetCount);
    }

    [Fact]
    public void A_long_text_in_another_member_order_loads()
    {
        using var t = new TestHost();
        // The unknown member has to be skipped, and 2000000000 lies close below the int limit of
        // 2147483647.
        var json = "{\r\n\t\"unknown\": \"" + new string('y', 150) + "\",\r\n\t\"resetCount\": -4,\r\n\t\"objectCount\": 2000000000\r\n}";
        // The two-byte prefix built below can only hold lengths from 128 to 16383. The text is
        // ASCII, so its character count is also its byte count.
        Assert.InRange(json.Length, 128, 16383);
        // The text is 219 long: 219 & 0x7F is 0x5B, the added top bit makes it 0xDB, and 219 >> 7
        // gives 1.
        File.WriteAllBytes(PathOf(t, "_Level.txt"), Stream([(byte)(json.Length & 0x7F | 0x80), (byte)(json.Length >> 7)], json));
        var holder = Holder("Level", 1, 1);

        Manager(t).LoadStackData(holder);

        Assert.Equal(2000000000, holder.objectCount);
        Assert.Equal(-4, holder.resetCount);
    }

    [Fact]
    public void Two_holders_with_one_name_share_a_file_and_the_later_save_wins()
    {
        using var t = new TestHost();
        var manager = Manager(t);
        manager.SaveStackData(Holder("Shared", 1));
        manager.SaveStackData(Holder("Shared", 2));
        var reader = Holder("Shared", 0);

        manager.LoadStackData(reader);

        Assert.Equal(2, reader.objectCount);
        Assert.Single(Directory.GetFiles(t.DataDirectory, "*.txt*"));
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // The good file is 43 bytes: 22 at the start, one for the length, 19 of text and one at
        // the end. So good[..30] keeps 7 bytes of the text, and index 9 holds the 0x01 that
        // becomes 0x02. Where the JSON itself is wrong, the length prefix is right, so the content
        // alone must cause the refusal.
        var good = Stream([0x13], "{ \"objectCount\":42}");
        return new TheoryData<string, byte[]>
        {
            { "empty file", [] },
            { "truncated in the header", good[..10] },
            { "truncated in the text", good[..30] },
            { "no end record", good[..^1] },
            { "plain text", Encoding.UTF8.GetBytes("{\"objectCount\": 42}") },
            { "wrong version", [.. good[..9], 0x02, .. good[10..]] },
            { "length past the end", Stream([0x7F], "{ \"objectCount\":42}") },
            { "root is a number", [.. StreamStart[..17], 0x08, 0x08, 0x2A, 0x00, 0x00, 0x00, 0x0B] },
            { "text is not JSON", Stream([0x08], "not json") },
            { "JSON is an array", Stream([0x04], "[42]") },
            { "member of the wrong type", Stream([0x17], "{\"objectCount\":\"three\"}") },
            { "member too large", Stream([0x1B], "{\"objectCount\":99999999999}") },
            { "member is null", Stream([0x14], "{\"objectCount\":null}") },
            { "bad UTF-8", [.. StreamStart, 0x03, 0xC3, 0x28, 0xFF, 0x0B] },
        };
    }

    /// <summary>
    /// A damaged file must leave both fields alone, move to a .corrupt name with its bytes
    /// unchanged, and cause a warning that names the path.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_loads_as_missing_and_is_kept_aside(string damage, byte[] content)
    {
        using var t = new TestHost();
        var path = PathOf(t, "_Level.txt");
        File.WriteAllBytes(path, content);
        var holder = Holder("Level", 5, 1);

        var manager = Manager(t);
        manager.LoadStackData(holder);

        Assert.True(holder.objectCount == 5 && holder.resetCount == 1, damage);
        Assert.False(File.Exists(path));
        Assert.Equal(content, File.ReadAllBytes(path + ".corrupt"));
        Assert.Contains(t.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(path, StringComparison.Ordinal));

        // Now it is the first-run case, and a new save works.
        manager.LoadStackData(holder);
        Assert.True(t.Log.Contains("file doesn't exist"));
        manager.SaveStackData(holder);
        // Zeroed so that the 5 can only come from the file just saved.
        holder.objectCount = 0;
        manager.LoadStackData(holder);
        Assert.Equal(5, holder.objectCount);
    }

    [Fact]
    public void An_earlier_corrupt_copy_is_never_overwritten()
    {
        using var t = new TestHost();
        var path = PathOf(t, "_Level.txt");
        var manager = Manager(t);
        // Plain text lacks the binary start bytes, so each load treats the file as damaged and
        // moves it aside. The second load finds .corrupt taken and adds a number.
        File.WriteAllText(path, "first");
        manager.LoadStackData(Holder("Level", 0));
        File.WriteAllText(path, "second");
        manager.LoadStackData(Holder("Level", 0));

        Assert.Equal("first", File.ReadAllText(path + ".corrupt"));
        Assert.Equal("second", File.ReadAllText(path + ".corrupt1"));
    }

    [Fact]
    public void A_failed_write_keeps_the_previous_save_and_does_not_throw()
    {
        using var t = new TestHost();
        var manager = Manager(t);
        var holder = Holder("Level", 3);
        manager.SaveStackData(holder);
        var path = PathOf(t, "_Level.txt");
        var before = File.ReadAllBytes(path);
        // A directory of that name makes the write fail before the real file is touched. The old
        // bytes survive because a save fills the temporary file first and replaces the target
        // afterwards.
        Directory.CreateDirectory(path + ".tmp"); // the temporary file cannot be created

        holder.objectCount = 4;
        manager.SaveStackData(holder);

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Contains(t.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void A_data_directory_removed_while_running_is_made_again_on_save()
    {
        using var t = new TestHost();
        var manager = Manager(t);
        // Deleted once the manager exists, so making the directory only at start-up would not be
        // enough.
        Directory.Delete(t.DataDirectory, recursive: true);

        manager.SaveStackData(Holder("Level", 4));

        var holder = Holder("Level", 0);
        manager.LoadStackData(holder);
        Assert.Equal(4, holder.objectCount);
    }

    [Theory]
    [InlineData("", "../../escaped")]
    [InlineData("../..", "escaped")]
    [InlineData("/tmp/abs", "escaped")]
    [InlineData("", "a/../../../escaped")]
    [InlineData("..\\..", "..")]
    public void Names_cannot_lead_out_of_the_data_directory(string persistentName, string holderName)
    {
        var root = Path.Combine(Path.GetTempPath(), "triosplash-tests", Guid.NewGuid().ToString("N"));
        // The data directory lies two levels below root, so a file that climbed one or two levels
        // out would still land under root, where the recursive search below would count it.
        using var t = new TestHost(dataDirectory: Path.Combine(root, "a", "b"));
        var manager = Manager(t, persistentName);
        var holder = Holder(holderName, 8);

        manager.SaveStackData(holder);
        holder.objectCount = 0;
        manager.LoadStackData(holder);

        // The round trip shows that save and load turn an awkward name into the same file name.
        Assert.Equal(8, holder.objectCount);
        var saved = Assert.Single(Directory.GetFiles(t.DataDirectory, "*.txt"));
        Assert.Equal(t.DataDirectory, Path.GetDirectoryName(saved));
        Assert.Single(Directory.GetFiles(root, "*.txt", SearchOption.AllDirectories));
        // Path.Combine drops the directory when the second part is rooted, so this is where the
        // /tmp/abs case would land if its name were used unchanged.
        Assert.False(File.Exists("/tmp/abs_escaped.txt"));
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void ClearAllData_wipes_preferences_resets_listed_holders_and_deletes_the_progress_files()
    {
        using var t = new TestHost();
        var manager = Manager(t);
        var baseLevel = Holder("BaseLevelData", 6, 0);
        var levelText = Holder("LevelTextData", 12, 1);
        var music = Holder("MusicData", 0, 1);
        var listed = Holder("Listed", 9, 2);
        // The null entry checks that clearing passes over an empty slot in the list.
        manager.otherDataToStore = [listed, null!];
        manager.SaveStackData(baseLevel);
        manager.SaveStackData(levelText);
        manager.SaveStackData(music);
        t.Runtime.Preferences.SetInt("volume", 3);
        t.Runtime.Preferences.SetString("name", "x");
        t.Runtime.Preferences.Save();

        manager.ClearAllData();

        Assert.Empty(t.Runtime.Preferences.Keys);
        // A second store reads the file afresh, which shows that the clear reached the disk and
        // not just the memory.
        Assert.Empty(new PreferenceStore(PathOf(t, "preferences.json"), new Log()).Keys);
        // Clearing copies resetCount into objectCount for a listed holder, so 9 becomes 2.
        Assert.Equal(2, listed.objectCount);
        Assert.True(t.Log.Contains("True"));
        Assert.False(File.Exists(PathOf(t, "_BaseLevelData.txt")));
        Assert.False(File.Exists(PathOf(t, "_LevelTextData.txt")));
        Assert.True(File.Exists(PathOf(t, "_MusicData.txt"))); // settings keep their files

        t.Log.Clear();
        manager.LoadStackData(baseLevel);
        manager.LoadStackData(levelText);
        Assert.Equal(2, t.Log.Count("file doesn't exist"));
        // These two holders are not in the list, so clearing deletes their files but leaves the
        // objects as they were, and a load without a file does not change them either.
        Assert.Equal((6, 12), (baseLevel.objectCount, levelText.objectCount));

        manager.ClearAllData(); // nothing left to delete: silent
        Assert.True(t.Log.Contains("False"));
        Assert.DoesNotContain(t.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Preferences_survive_a_restart_and_a_damaged_store_is_ignored()
    {
        using var t = new TestHost();
        var path = PathOf(t, "prefs-test.json");
        var store = new PreferenceStore(path, t.Log);
        store.SetInt("level", 4);
        store.SetFloat("volume", 0.5f);
        store.SetString("name", "x");
        store.Save();

        // A new store on the same path acts as the restart, since the file is all it has to read
        // from.
        var again = new PreferenceStore(path, t.Log);
        Assert.Equal(4, again.GetInt("level"));
        Assert.Equal(0.5f, again.GetFloat("volume"));
        Assert.Equal("x", again.GetString("name"));
        Assert.Equal(7, again.GetInt("name", 7)); // wrong kind: the fallback

        File.WriteAllText(path, "{ broken");
        var damaged = new PreferenceStore(path, t.Log);
        Assert.Empty(damaged.Keys);
        Assert.Contains(t.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(path, StringComparison.Ordinal));
    }
}
