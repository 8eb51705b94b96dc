/*
 * Checks that the level position and the level number, which are kept in two separate saves, agree
 * again after a game starts on them. Put writes each save into a new data directory first, as a
 * number, as unreadable text or not at all, and only then is a game started on that directory. The
 * tests read the outcome from the level manager, the caption, the log and the saves themselves.
 * The rule that turns a number into a position is also tested alone, without a game.
 */
using TrioSplash.Game.Core;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Presentation;
using TrioSplash.Game.Session;

namespace TrioSplash.Tests.Levels;

public sealed class ProgressRepairTests
{
    private const string Damaged = "damaged";
    private const string Missing = "missing";

    /// <summary>
    /// The directory is created first because File.Delete accepts a missing file but throws on a
    /// missing directory. A numeric value goes through the real DataManager, so the file has the
    /// format the game writes; the host keeps the directory, since the test opens it again
    /// afterwards.
    /// </summary>
    private static void Put(string dataDirectory, string holder, string value)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, SaveFiles.SaveFileName("", holder));
        switch (value)
        {
            case Damaged:
                File.WriteAllText(path, "not a save");
                break;
            case Missing:
                File.Delete(path);
                break;
            default:
                using (var earlier = new TestHost(dataDirectory: dataDirectory, keepDataDirectory: true))
                {
                    var data = earlier.Scene.CreateObject("saver").AddComponent<DataManager>();
                    data.SaveStackData(new SingleObjectData_SO { Name = holder, objectCount = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture) });
                }

                break;
        }
    }

    // 10 levels: positions 0-9, then the loop runs over 7, 8, 9.
    [Theory]
    [InlineData(Damaged, "3", 3, 3)]
    [InlineData(Missing, "3", 3, 3)]
    [InlineData(Damaged, "12", 9, 12)]
    [InlineData("4", Damaged, 4, 4)]
    [InlineData("4", Missing, 4, 4)]
    [InlineData("2", "-5", 2, 2)]
    [InlineData("3", "2147483647", 3, 3)]
    [InlineData("-1", "5", 5, 5)]
    [InlineData("25", "30", 9, 30)]
    [InlineData(Damaged, Damaged, 0, 0)]
    [InlineData("2147483647", "-2147483648", 7, 7)]
    [InlineData("6", "2", 6, 2)] // both readable and in range: left as they are
    public void The_two_progress_saves_mend_each_other_so_the_number_shown_is_the_level_played(
        string baseSave, string textSave, int playedPosition, int levelTextIndex)
    {
        // With ten levels, number index 12 lies past the end: 10, 11 and 12 map to positions 7, 8
        // and 9, so a damaged position is mended to 9. An unusable number takes the position's
        // value instead. When both are unusable the result is 0 for damaged saves, but 7 for a
        // position far too high.
        var content = LevelFixtures.Content(10);
        var dataDirectory = TestSession.NewDataDirectory();
        Put(dataDirectory, SaveFiles.BaseLevelHolder, baseSave);
        Put(dataDirectory, SaveFiles.LevelTextHolder, textSave);

        using var t = LevelFixtures.Start(content, new GameSessionOptions { DataDirectory = dataDirectory });
        var manager = t.Levels;
        t.Run(3.0);

        Assert.Equal(playedPosition, manager.baseLevelIndex);
        Assert.Equal("L" + playedPosition, manager.baseLevel!.Name);
        Assert.Equal(levelTextIndex, manager.levelTextIndex);
        Assert.Equal("Level " + (levelTextIndex + 1), UIManager.Instance.levelTextToSet!.Text);
        // The mended pair must also have been written back, or the next start would meet the same
        // bad saves.
        Assert.Equal((playedPosition, levelTextIndex), LevelFixtures.SavedProgress(t));
    }

    [Theory]
    [InlineData(Damaged, "3", "The saved level position cannot be used (its save is damaged); continuing at position 3, the one for level number 4")]
    [InlineData("4", "2147483647", "Saved level number 2147483648 is out of range; showing level number 5, the one for level position 4")]
    public void A_mended_save_says_so_in_the_log(string baseSave, string textSave, string line)
    {
        var dataDirectory = TestSession.NewDataDirectory();
        Put(dataDirectory, SaveFiles.BaseLevelHolder, baseSave);
        Put(dataDirectory, SaveFiles.LevelTextHolder, textSave);

        using var t = LevelFixtures.Start(LevelFixtures.Content(10), new GameSessionOptions { DataDirectory = dataDirectory });

        Assert.Contains(t.Log.Lines, l => l.Text == line);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 9)]
    [InlineData(10, 7)]
    [InlineData(12, 9)]
    [InlineData(13, 7)]
    public void The_level_for_a_number_follows_the_order_the_levels_are_played_in(int textIndex, int position)
    {
        Assert.Equal(position, LevelManager.LevelIndexForText(textIndex, 10));
        // Playing from the start gives the same position.
        var played = 0;
        // Counts level by level as a player would: 9 is followed by the loop start, so index 13
        // passes 7, 8 and 9 once and lands on 7 again.
        for (var i = 0; i < textIndex; i++)
        {
            played = played < 9 ? played + 1 : LevelManager.LoopStartIndex;
        }

        Assert.Equal(played, position);
    }
}
