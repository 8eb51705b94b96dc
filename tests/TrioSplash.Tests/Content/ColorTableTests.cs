/*
 * Checks the swimmer colours from both ends: the shipped table must give each colour the tint and
 * symbol of its row, and the validator must report a row whose symbol is unknown.
 */
using TrioSplash.Engine.Looks;
using TrioSplash.Game.Content;
using TrioSplash.Game.Core;

namespace TrioSplash.Tests.Content;

/// <summary>The colour table of game.json: what each swimmer colour looks like.</summary>
public sealed class ColorTableTests
{
    [Fact]
    public void Each_colour_wears_the_tint_and_the_symbol_of_its_row()
    {
        var content = GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        var rows = content.Config.colors!;

        // One row per enum value, so a newly added colour without a row fails here.
        Assert.Equal(Enum.GetValues<SwimmerColorType>().Length, rows.Count);
        foreach (var row in rows)
        {
            var (_, normal, outlined) = content.ColorTable.ReturnRandomColorHandlerData(Enum.Parse<SwimmerColorType>(row.color!));
            Assert.True(Color.TryParseHex(row.normal, out var tint));
            var symbol = Enum.Parse<Symbol>(row.symbol!);
            // The normal and the outlined material must both match the row.
            Assert.All(new[] { normal!, outlined! }, m => Assert.Equal((tint, symbol), (m.Color, m.Symbol)));
        }

        // The symbol is the cue that does not rely on hue: two colours must never share one.
        Assert.Equal(rows.Count, rows.Select(r => r.symbol).Distinct().Count());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Hexagon")]
    [InlineData("circle")] // names are written as listed
    [InlineData("None")]
    public void A_row_without_a_known_symbol_is_reported(string? symbol)
    {
        var config = new GameConfig { colors = GameContent.DefaultColors() };
        // Index 2 is the row that the expected path $.colors[2].symbol names.
        config.colors[2].symbol = symbol;
        var problems = new List<ContentProblem>();

        LevelValidator.ValidateGame(GameContent.GameFileName, config, problems);

        // Looks only at problems under $.colors, as this bare config may raise others.
        var problem = Assert.Single(problems, p => p.JsonPath.StartsWith("$.colors", StringComparison.Ordinal));
        Assert.Equal("$.colors[2].symbol", problem.JsonPath);
        // A null symbol joins as empty text, so the message then starts with two quotes.
        Assert.StartsWith("'" + symbol + "' is not a symbol (Circle, Triangle", problem.Reason, StringComparison.Ordinal);
    }
}
