/*
 * Compares the "default" values written in the JSON schemas with the table LevelDefaults.ByField,
 * in both directions. The first test walks the sections listed in ContentRangesTests, matches each
 * field to its schema node and records the places it has tied to a loader value. It then scans the
 * schema files for defaults left over, which would promise a designer something no field backs.
 * The second test makes sure that the table names only real fields of those sections.
 */
using System.Globalization;
using System.Text.Json;
using TrioSplash.Game.Content;

namespace TrioSplash.Tests.Content;

/// <summary>The defaults a designer reads in the schemas are the ones the loader applies.</summary>
public sealed class SchemaDefaultsTests
{
    /// <summary>
    /// The schemas searched for leftover defaults. A schema missing from this list is still
    /// compared where a section names it, but its stray defaults go unnoticed.
    /// </summary>
    private static readonly string[] SchemaFiles = ["game.schema.json", "levels/level.schema.json", "sounds.schema.json"];

    private static string ContentDir => GameContent.FindContentDirectory()!;

    [Fact]
    public void Every_default_a_schema_states_is_the_loaders_default_for_that_field()
    {
        // Holds file name, a space and the JSON pointer, the same form that Defaults returns. The
        // two must stay alike, or tied defaults would be reported as strays.
        var tied = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in ContentRangesTests.Sections)
        {
            var (file, pointer, type) = ((string)row[0], (string)row[1], (Type)row[2]);
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentDir, file)));
            var properties = Resolve(doc.RootElement, pointer).GetProperty("properties");
            foreach (var field in ContentRanges.Fields(type))
            {
                // A field the schema section does not name has nothing to compare here.
                if (!properties.TryGetProperty(ContentRanges.JsonName(field), out var node))
                {
                    continue;
                }

                var at = pointer + "/properties/" + ContentRanges.JsonName(field);
                // A default beside the "$ref" wins. Without one, the default is looked for in the
                // shared definition, and the place noted is that definition: "#/$defs/x" becomes
                // "/$defs/x". Several fields may tie to the same place.
                if (node.TryGetProperty("$ref", out var reference) && !node.TryGetProperty("default", out _))
                {
                    at = reference.GetString()!.TrimStart('#');
                    node = Resolve(doc.RootElement, at);
                }

                var where = file + " " + at;
                var loader = LevelDefaults.ByField.TryGetValue((type, field.Name), out var value);
                // A silent schema is right only if the loader has no default either.
                if (!node.TryGetProperty("default", out var stated))
                {
                    Assert.False(loader, type.Name + "." + field.Name + " has a default in the loader that " + where + " does not state");
                    continue;
                }

                Assert.True(loader, where + " states a default the loader does not have: add it to " + nameof(LevelDefaults));
                Assert.True(Same(stated, value!), where + " states " + stated.GetRawText() + ", the loader uses " +
                                                  Convert.ToString(value, CultureInfo.InvariantCulture));
                tied.Add(file + " " + at);
            }
        }

        // A default anywhere else in the schemas (a section no content class reads) ties to nothing.
        var stray = SchemaFiles.SelectMany(f => Defaults(f)).Where(d => !tied.Contains(d)).ToList();
        Assert.True(stray.Count == 0, "defaults no loader field stands behind:\n" + string.Join("\n", stray));
    }

    /// <summary>
    /// Guards the other direction: an entry whose type is in no section would never be visited by
    /// the loop above.
    /// </summary>
    [Fact]
    public void Every_loader_default_is_a_field_of_a_schema_section()
    {
        var types = ContentRangesTests.Sections.Select(row => (Type)row[2]).ToHashSet();
        Assert.All(LevelDefaults.ByField.Keys, key =>
        {
            Assert.Contains(key.Type, types);
            Assert.NotNull(key.Type.GetField(key.Field));
        });
    }

    /// <summary>
    /// Compares by the type of the loader's value. A float is compared after narrowing the JSON
    /// number, since 0.1 read as a double differs from 0.1f. A value of another type counts as
    /// different, so a new kind of default needs its own arm.
    /// </summary>
    private static bool Same(JsonElement stated, object value) => value switch
    {
        bool b => stated.ValueKind == (b ? JsonValueKind.True : JsonValueKind.False),
        string s => stated.ValueKind == JsonValueKind.String && stated.GetString() == s,
        int i => stated.ValueKind == JsonValueKind.Number && stated.TryGetInt32(out var n) && n == i,
        float f => stated.ValueKind == JsonValueKind.Number && (float)stated.GetDouble() == f,
        _ => false,
    };

    // Every "default" of a schema file, by JSON pointer.
    private static IEnumerable<string> Defaults(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentDir, file)));
        var found = new List<string>();
        Walk(doc.RootElement, "");
        return found;

        // Notes the node that holds a "default" and does not descend into the default's value.
        // Array items add their index to the pointer.
        void Walk(JsonElement node, string at)
        {
            if (node.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in node.EnumerateObject())
                {
                    if (p.NameEquals("default"))
                    {
                        found.Add(file + " " + at);
                    }
                    else
                    {
                        Walk(p.Value, at + "/" + p.Name);
                    }
                }
            }
            else if (node.ValueKind == JsonValueKind.Array)
            {
                var i = 0;
                foreach (var item in node.EnumerateArray())
                {
                    Walk(item, at + "/" + i++);
                }
            }
        }
    }

    /// <summary>
    /// Follows property names only, so a pointer through an array throws, as does a missing name.
    /// Empty steps are dropped, which makes an empty pointer yield the root.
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
}
