/*
 * Drives the level parser and the game with broken input. For each shipped level and Kind, Mutate
 * lists the places in the JSON tree with Walk, picks one with the shared Random and returns the
 * damaged text. ParseLevel then either refuses it, and the reported problems are checked, or
 * accepts it, and Play runs a session with that level swapped in. Errors from played levels are
 * gathered and asserted together at the end, so one bad case does not hide the next.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using TrioSplash.Engine;
using TrioSplash.Game.Content;
using TrioSplash.Game.Session;

namespace TrioSplash.Tests.Content;

/// <summary>
/// Damaged copies of the shipped levels: each is either refused with its file, a JSON path and a reason,
/// or it loads and plays 30 s with the bot without a single error line. One seeded pick of a place per
/// level and kind of damage keeps the run bounded and the same every time.
/// </summary>
public sealed class LevelMutationTests
{
    /// <summary>
    /// Marks a spot in the tree that is swapped for raw text after serializing, since a JsonNode
    /// tree cannot hold a duplicate key or a bare NaN. The marker must not occur in a level file,
    /// and must contain no character the serializer would escape, or the replacement would miss it.
    /// </summary>
    private const string Placeholder = "@@mutation@@";

    /// <summary>
    /// The test goes through the values in this order with one shared Random, so adding or moving a
    /// value changes which places later cases hit.
    /// </summary>
    public enum Kind
    {
        Truncated,
        WrongType,
        MissingField,
        Huge,
        Negative,
        Tiny,
        NotANumber,
        DuplicateKey,
        LoneSurrogate,
        LoneSurrogateKey,
        ControlCharacter,
    }

    /// <summary>
    /// A place in the tree, kept with its parent so that it can be replaced. Under an object Key is
    /// set and Index is -1; under a list Key is null and Index counts from 0. The root has no
    /// parent, and Value is null for a JSON null.
    /// </summary>
    private sealed record Node(JsonNode? Parent, string? Key, int Index, JsonNode? Value);

    /// <summary>
    /// Lists places depth first, a parent before its children, in document order. That fixed order
    /// is what lets a seeded index pick the same place again.
    /// </summary>
    private static List<Node> Walk(JsonNode root)
    {
        var all = new List<Node>();
        void Visit(JsonNode? parent, string? key, int index, JsonNode? value)
        {
            all.Add(new Node(parent, key, index, value));
            switch (value)
            {
                case JsonObject o:
                    foreach (var (k, v) in o.ToList())
                    {
                        Visit(o, k, -1, v);
                    }

                    break;
                case JsonArray a:
                    for (var i = 0; i < a.Count; i++)
                    {
                        Visit(a, null, i, a[i]);
                    }

                    break;
            }
        }

        Visit(null, null, -1, root);
        return all;
    }

    /// <summary>
    /// Replaces the value at the place in its parent. The root has no parent, so for it this does
    /// nothing; Mutate filters it out beforehand.
    /// </summary>
    private static void Set(Node n, JsonNode? value)
    {
        if (n.Parent is JsonObject o)
        {
            o[n.Key!] = value;
        }
        else if (n.Parent is JsonArray a)
        {
            a[n.Index] = value;
        }
    }

    /// <summary>
    /// A parsed whole number can be read as double too, so this covers integers and fractions
    /// alike.
    /// </summary>
    private static bool IsNumber(JsonNode? v) => v is JsonValue value && value.TryGetValue<double>(out _);

    private static bool IsText(JsonNode? v) => v is JsonValue value && value.TryGetValue<string>(out _);

    /// <summary>The damaged text, or null when the file has no place for that kind of damage.</summary>
    private static string? Mutate(string text, Kind kind, Random random)
    {
        if (kind == Kind.Truncated)
        {
            // Cuts between 10 % and 95 % of the length: a text of 1000 characters keeps 100 to 949
            // of them. Some text remains, and the end is lost.
            return text[..random.Next(text.Length / 10, text.Length * 19 / 20)];
        }

        var root = JsonNode.Parse(text)!;
        var nodes = Walk(root).Where(n => n.Parent is not null).ToList();
        List<Node> Where(Func<Node, bool> f) => nodes.Where(f).ToList();
        // Narrows the places to those where the damage makes sense. The $schema entry is spared
        // from removal and from text damage, though WrongType may still hit it.
        var candidates = kind switch
        {
            Kind.WrongType => Where(_ => true),
            Kind.MissingField => Where(n => n.Parent is JsonObject && n.Key != "$schema"),
            Kind.Huge or Kind.Negative or Kind.Tiny or Kind.NotANumber => Where(n => IsNumber(n.Value)),
            Kind.LoneSurrogate or Kind.ControlCharacter => Where(n => IsText(n.Value) && n.Key != "$schema"),
            Kind.DuplicateKey or Kind.LoneSurrogateKey => Where(n => n.Value is JsonObject { Count: > 0 }),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        // Returns before drawing a random number; the caller skips this combination and counts it
        // neither as refused nor as played.
        if (candidates.Count == 0)
        {
            return null;
        }

        var target = candidates[random.Next(candidates.Count)];
        string? raw = null;
        switch (kind)
        {
            case Kind.WrongType:
                // Swaps in a value of another JSON type: a list for an object, an object for a
                // list, text for a number, a number for text. What remains, true, false and null,
                // becomes the text "yes".
                Set(target, target.Value switch
                {
                    JsonObject => new JsonArray(1, 2),
                    JsonArray => new JsonObject { ["x"] = 1 },
                    _ when IsNumber(target.Value) => JsonValue.Create("seven"),
                    _ when IsText(target.Value) => JsonValue.Create(7),
                    _ => JsonValue.Create("yes"),
                });
                break;
            case Kind.MissingField:
                ((JsonObject)target.Parent!).Remove(target.Key!);
                break;
            case Kind.Huge:
                // The sizes overflow different types: 3000000000 is beyond int, 1e15 still fits
                // long, 1e20 does not, and 1e39 exceeds the range of float.
                raw = new[] { "1e20", "1e15", "3000000000", "1e39" }[random.Next(4)];
                break;
            case Kind.Negative:
                // Adding 1 before negating makes even 0 negative. A 7 becomes -8 or, with the
                // larger factor, -8000000. The invariant culture keeps the decimal point a point
                // on any machine.
                raw = (-(Math.Abs(target.Value!.GetValue<double>()) + 1) * (random.Next(2) == 0 ? 1 : 1e6)).ToString("R", CultureInfo.InvariantCulture);
                break;
            case Kind.Tiny:
                raw = random.Next(2) == 0 ? "0" : "0.0001";
                break;
            case Kind.NotANumber:
                // JSON has no such literals, so the text stops being valid JSON at this token.
                raw = new[] { "NaN", "Infinity", "-Infinity" }[random.Next(3)];
                break;
            case Kind.LoneSurrogate:
                // Half of a surrogate pair, as an escape: a high half alone, or a low half after a
                // letter. The escapes are written as raw text so that they reach the parser
                // unchanged.
                raw = random.Next(2) == 0 ? "\"\\ud83d\"" : "\"x\\udc00\"";
                break;
            case Kind.ControlCharacter:
                raw = "\"a\\u0000b\\u001bc\"";
                break;
            case Kind.DuplicateKey:
            {
                var o = (JsonObject)target.Value!;
                var (key, value) = o.ElementAt(random.Next(o.Count));
                // The copy goes in under the marker and is renamed in the text afterwards. It has
                // to be a clone, because a JsonNode can have only one parent.
                o[Placeholder] = value?.DeepClone();
                return root.ToJsonString().Replace("\"" + Placeholder + "\"", JsonValue.Create(key)!.ToJsonString(), StringComparison.Ordinal);
            }

            case Kind.LoneSurrogateKey:
                ((JsonObject)target.Value!)[Placeholder] = 1;
                return root.ToJsonString().Replace("\"" + Placeholder + "\"", "\"\\ud83d\"", StringComparison.Ordinal);
        }

        if (raw is not null)
        {
            // The marker is replaced together with its quotes, so the raw text stands as a token
            // of its own; raw strings bring their own quotes.
            Set(target, JsonValue.Create(Placeholder));
            return root.ToJsonString().Replace("\"" + Placeholder + "\"", raw, StringComparison.Ordinal);
        }

        return root.ToJsonString();
    }

    [Fact]
    public void Every_damaged_level_is_refused_with_its_path_or_plays_without_an_error()
    {
        var dir = GameContent.FindContentDirectory()!;
        var shipped = GameContent.Load(dir);
        // The undamaged levels must be free of problems, or a refusal below could not be put down
        // to the damage.
        Assert.Empty(shipped.Problems);
        var config = shipped.Config;
        // The fixed seed makes a failure repeatable. The picks form one sequence across levels and
        // kinds, so editing a shipped level can also move the picks for those after it.
        var random = new Random(15);
        var refused = 0;
        var played = 0;
        var report = new StringBuilder();
        for (var index = 0; index < shipped.Levels.Count; index++)
        {
            var file = shipped.Levels[index].FileName;
            var text = File.ReadAllText(Path.Combine(dir, file));
            foreach (var kind in Enum.GetValues<Kind>())
            {
                var damaged = Mutate(text, kind, random);
                if (damaged is null)
                {
                    continue;
                }

                var problems = new List<ContentProblem>();
                var level = GameContent.ParseLevel(file, damaged, config, problems);
                if (level is null)
                {
                    refused++;
                    Assert.NotEmpty(problems);
                    foreach (var p in problems)
                    {
                        var where = kind + " in " + file + ": " + p;
                        Assert.True(p.File == file, where);
                        Assert.True(p.JsonPath.StartsWith('$') && p.Reason.Length > 0, where);
                        // The message must be printable although the damage may have put half
                        // surrogates or control characters into the text it quotes. Line breaks
                        // are the one exception.
                        Assert.False(p.ToString().Any(c => char.IsSurrogate(c) || (char.IsControl(c) && c != '\n')), where);
                    }

                    continue;
                }

                played++;
                var errors = Play(shipped, index, file, level);
                if (errors.Count > 0)
                {
                    report.Append(kind).Append(" in ").Append(file).Append(": ").AppendLine(string.Join(" | ", errors));
                }
            }
        }

        Assert.True(report.Length == 0, report.ToString());
        // Guards against an empty success: if one of the two outcomes did not occur, its checks
        // above would have proved nothing.
        Assert.True(refused > 0 && played > 0, refused + " refused, " + played + " played");
    }

    /// <summary>The error lines of 30 s of play by the bot of the damaged level in place of the shipped one.</summary>
    private static List<string> Play(GameContent shipped, int index, string file, LevelFile level)
    {
        // Only the level at this index is exchanged, so the session has the full list and the
        // damaged level keeps its usual number.
        var files = shipped.Levels.Select((l, i) => (l.FileName, i == index ? level : l.Data)).ToList();
        var content = GameContent.FromLevels(shipped.Config, files);
        // A level that ParseLevel accepted must also pass the checks of FromLevels; a disagreement
        // between the two fails here.
        Assert.Empty(content.Problems);
        var data = Path.Combine(Path.GetTempPath(), "triosplash-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Level counts from 1 while index counts from 0. The fixed seed keeps the session
            // repeatable, and the using declaration ends it before the finally block removes its
            // data directory.
            using var session = new GameSession(new GameSessionOptions
            {
                Content = content, Level = index + 1, Autoplay = true, DataDirectory = data, Seed = 1, ThrowFaults = true,
            });
            session.RunFor(30);
            return session.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => file + " " + l.Text).ToList();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
