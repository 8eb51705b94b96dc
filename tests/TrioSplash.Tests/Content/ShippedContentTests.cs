/*
 * Loads the content directory that comes with the game and holds it to rules beyond mere validity,
 * then compares the schemas with the classes the loader fills. The comparisons use reflection: the
 * public instance fields of a model must be the same set of names as the "properties" of its
 * schema node. Adding, renaming or removing a field therefore means changing the schema too.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using TrioSplash.Game.Content;

namespace TrioSplash.Tests.Content;

public sealed class ShippedContentTests
{
    private static string ContentDir => GameContent.FindContentDirectory()!;

    [Fact]
    public void The_shipped_levels_load_without_problems_and_follow_the_house_rules()
    {
        var content = GameContent.Load(ContentDir);

        Assert.Empty(content.Problems);
        // The house rules: at least 12 levels, one to three parts in each, and a tutorial in the
        // very first part.
        Assert.True(content.Levels.Count >= 12, content.Levels.Count + " levels");
        Assert.All(content.Levels, l => Assert.InRange(l.Data.parts!.Count, 1, 3));
        Assert.NotNull(content.Levels[0].Data.parts![0].tutorial);
    }

    // The schema is what a designer's editor checks against: it must name exactly the fields the
    // loader reads, or a typo passes the editor and fails in the game (or the other way round).
    [Theory]
    [InlineData("levels/level.schema.json", null, typeof(LevelFile))]
    [InlineData("levels/level.schema.json", "part", typeof(PartData))]
    [InlineData("levels/level.schema.json", "rack", typeof(RackData))]
    [InlineData("levels/level.schema.json", "path", typeof(PathData))]
    [InlineData("levels/level.schema.json", "endPoint", typeof(EndPointData))]
    [InlineData("levels/level.schema.json", "swimmer", typeof(SwimmerData))]
    [InlineData("levels/level.schema.json", "tutorial", typeof(TutorialData))]
    [InlineData("game.schema.json", null, typeof(GameConfig))]
    public void A_schema_names_the_fields_the_loader_reads(string file, string? def, Type model)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentDir, file)));
        // Without a definition name the file's root describes the model; otherwise the node is
        // taken from "$defs".
        var node = def is null ? doc.RootElement : doc.RootElement.GetProperty("$defs").GetProperty(def);
        var inSchema = node.GetProperty("properties").EnumerateObject().Select(p => p.Name).Order().ToList();
        // A JsonPropertyName attribute replaces the C# name, as it does in the file. Both lists
        // are sorted, so the order of declaration does not matter, while a name on only one side
        // fails the test.
        var inModel = model.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Select(f => f.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? f.Name)
            .Order()
            .ToList();

        Assert.Equal(inModel, inSchema);
    }

    /// <summary>
    /// These sections are written inline under the root's properties, not in "$defs", so they are
    /// reached by another route than above.
    /// </summary>
    [Theory]
    [InlineData("camera", typeof(CameraData))]
    [InlineData("rack", typeof(RackLookData))]
    [InlineData("swimmer", typeof(SwimmerLookData))]
    [InlineData("placing", typeof(PlacingData))]
    [InlineData("matching", typeof(MatchingData))]
    [InlineData("testing", typeof(TestingData))]
    public void The_game_schema_names_every_tuning_value(string section, Type model)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentDir, "game.schema.json")));
        var inSchema = doc.RootElement.GetProperty("properties").GetProperty(section).GetProperty("properties")
            .EnumerateObject().Select(p => p.Name).Order().ToList();
        // C# names are compared directly, without looking at JsonPropertyName, so fields of these
        // types must be spelled as in the schema.
        var inModel = model.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).Order().ToList();

        Assert.Equal(inModel, inSchema);
    }
}
