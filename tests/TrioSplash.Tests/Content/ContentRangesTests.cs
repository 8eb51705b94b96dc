/*
 * Holds the loader's number ranges and the JSON schemas to each other, in both directions.
 * Sections pairs each content class with its place in a schema file; one test goes from the fields
 * to ranges and schema, another from the ranges back to the listed classes. Resolve finds a
 * section by its pointer, and Numeric descends from a property to the schema of a single number. A
 * last test checks that a level name holding a control character is refused and never repeated
 * raw.
 */
using System.Text.Json;
using TrioSplash.Game.Content;

namespace TrioSplash.Tests.Content;

public sealed class ContentRangesTests
{
    private static string ContentDir => GameContent.FindContentDirectory()!;

    // Where each content class's fields stand in its schema.
    public static TheoryData<string, string, Type> Sections => new()
    {
        { "levels/level.schema.json", "/$defs/part", typeof(PartData) },
        { "levels/level.schema.json", "/$defs/rack", typeof(RackData) },
        { "levels/level.schema.json", "/$defs/part/properties/swimmerColorCounts/items", typeof(ColorCountData) },
        { "levels/level.schema.json", "/$defs/path", typeof(PathData) },
        { "levels/level.schema.json", "/$defs/endPoint", typeof(EndPointData) },
        { "levels/level.schema.json", "/$defs/swimmer", typeof(SwimmerData) },
        { "levels/level.schema.json", "/$defs/tutorial", typeof(TutorialData) },
        { "levels/level.schema.json", "/$defs/junction/properties/connections/items", typeof(ConnectionData) },
        { "levels/level.schema.json", "/$defs/junction/properties/bridges/items", typeof(BridgeData) },
        { "levels/level.schema.json", "/$defs/junction/properties/bridges/items/properties/splineConnections/items", typeof(SplineConnectionData) },
        { "levels/level.schema.json", "/$defs/junction/properties/queue", typeof(JunctionQueueData) },
        { "levels/level.schema.json", "/$defs/tube", typeof(TubeData) },
        { "levels/level.schema.json", "/$defs/prop", typeof(PropData) },
        { "levels/level.schema.json", "/$defs/sensing", typeof(SensingData) },
        { "game.schema.json", "/$defs/holder", typeof(HolderData) },
        { "game.schema.json", "/properties/testing", typeof(TestingData) },
        { "game.schema.json", "/properties/camera", typeof(CameraData) },
        { "game.schema.json", "/properties/rack", typeof(RackLookData) },
        { "game.schema.json", "/properties/swimmer", typeof(SwimmerLookData) },
        { "game.schema.json", "/properties/placing", typeof(PlacingData) },
        { "game.schema.json", "/properties/matching", typeof(MatchingData) },
        { "game.schema.json", "/properties/effects", typeof(EffectsData) },
    };

    // The loader's ranges are the only source: the schema a designer's editor checks must state the same.
    [Theory]
    [MemberData(nameof(Sections))]
    public void Every_number_has_a_range_and_the_schema_states_the_same_one(string file, string pointer, Type type)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentDir, file)));
        var section = Resolve(doc.RootElement, pointer);
        // Takes the fields from the loader's own list, so a new numeric field is checked without
        // touching this test; text, flags and nested objects are passed over.
        foreach (var field in ContentRanges.Fields(type).Where(f => IsNumeric(f.FieldType)))
        {
            Assert.True(ContentRanges.Ranges.TryGetValue((type, field.Name), out var range), type.Name + "." + field.Name + " has no range");
            // The schema property goes by the JSON name, which need not equal the C# field name
            // used for the range.
            var node = Numeric(doc.RootElement, section.GetProperty("properties").GetProperty(ContentRanges.JsonName(field)));
            var where = file + " " + pointer + "." + field.Name;
            Assert.True(node.TryGetProperty("maximum", out var max), where + " states no maximum");
            Assert.Equal(range.Max, max.GetDouble());
            // The kind of lower bound must agree as well: an exclusive minimum of 0 does not match
            // a schema that says "minimum": 0, because only the latter admits 0.
            Assert.True(node.TryGetProperty(range.ExclusiveMin ? "exclusiveMinimum" : "minimum", out var min), where + " states another kind of minimum");
            Assert.Equal(range.Min, min.GetDouble());
        }
    }

    [Fact]
    public void Every_range_belongs_to_a_field_a_schema_section_lists()
    {
        // Column 2 of a row is the content class.
        var types = Sections.Select(row => (Type)row[2]).ToHashSet();
        foreach (var (type, field) in ContentRanges.Ranges.Keys)
        {
            Assert.Contains(type, types);
            // A range left behind under a renamed or removed field is caught here, as GetField
            // then returns null.
            Assert.NotNull(type.GetField(field));
        }
    }

    [Fact]
    public void A_level_name_in_game_json_that_is_not_valid_text_is_refused_and_never_quoted_raw()
    {
        // A fresh folder name for each run, so leftovers of another run cannot interfere.
        var dir = Path.Combine(Path.GetTempPath(), "triosplash-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "levels"));
        try
        {
            // The doubled backslash writes a JSON escape into the file, so the file itself is
            // plain text and the escape character appears only once the JSON is parsed.
            File.WriteAllText(Path.Combine(dir, "game.json"), "{ \"levels\": [\"clear\\u001b[2J.json\"] }");
            var content = GameContent.Load(dir);

            Assert.Contains(content.Problems, p => p.JsonPath == "$.levels[0]" && p.Reason.StartsWith("is not valid text: it holds a control character (U+001B)", StringComparison.Ordinal));
            Assert.Contains(content.Problems, p => p.JsonPath == "$.levels[0]" && p.Reason.EndsWith("is not a file name inside the levels folder", StringComparison.Ordinal));
            // Covers the text of every problem, so the name may not slip into a message by another
            // route.
            Assert.DoesNotContain(content.Problems, p => p.ToString().Any(char.IsControl));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static bool IsNumeric(Type t)
    {
        // Nullable types count as the type inside, so int? is treated like int. Lists and arrays
        // of numbers qualify too, with the range applying to each number in them.
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t == typeof(int) || t == typeof(float) || t == typeof(float[]) || t == typeof(List<float[]>) || t == typeof(List<int>);
    }

    /// <summary>
    /// Walks the pointer one property at a time: /$defs/part goes to $defs, then to part. An empty
    /// pointer gives the root, and a missing step makes GetProperty throw, which fails the test.
    /// </summary>
    private static JsonElement Resolve(JsonElement root, string pointer)
    {
        var node = root;
        foreach (var step in pointer.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.GetProperty(step);
        }

        return node;
    }

    // Follows references and array items down to the schema of one number.
    private static JsonElement Numeric(JsonElement root, JsonElement node)
    {
        // Goes on until a node has neither a reference nor items. For a list of float arrays that
        // means two steps through items, plus any reference on the way.
        while (true)
        {
            if (node.TryGetProperty("$ref", out var r))
            {
                // References are resolved from the document root, with the leading # removed:
                // #/$defs/x becomes /$defs/x.
                node = Resolve(root, r.GetString()!.TrimStart('#'));
            }
            else if (node.TryGetProperty("items", out var items))
            {
                node = items;
            }
            else
            {
                return node;
            }
        }
    }
}
