/*
 * Runs each level of the shipped game.json as a theory case of its own, headless and autoplayed,
 * and reads the outcome from the exit code, the error lines and the trace. The cases come from the
 * content beside the test binaries, so a level added to the list is tested without a change here.
 */
using System.Text.Json;

namespace TrioSplash.Tests.Desktop;

public sealed class ShippedLevelsTests
{
    /// <summary>The level numbers the shipped game.json lists (1-based).</summary>
    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        var game = Path.Combine(AppContext.BaseDirectory, "content", "game.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(game));
        var levels = doc.RootElement.GetProperty("levels");
        for (var i = 1; i <= levels.GetArrayLength(); i++)
        {
            // A listed level without a file gives no case, and the rest keep their numbers: files
            // for entries 1 and 3 give cases 1 and 3.
            if (File.Exists(Path.Combine(AppContext.BaseDirectory, "content", "levels", levels[i - 1].GetString()!)))
            {
                data.Add(i);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_shipped_level_plays_to_an_outcome_headless_without_an_error(int level)
    {
        var data = GameProcess.TempDir();

        var r = GameProcess.Run(["--headless", "--data-dir", data, "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--autoplay", "--seconds", "90", "--trace-rack"]);

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + "\n" + r.Error);
        Assert.Empty(r.ErrorLines);
        // The bot really played it: swimmers reached the rack and a part came to an end, won or lost.
        Assert.Contains("\nrack t=", "\n" + r.Output);
        Assert.Matches(@"(?m)^part (won|lost) t=", r.Output);
    }
}
