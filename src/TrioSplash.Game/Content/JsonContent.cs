/*
 * Turns the text of a content file into a content class, or a failed read into one ContentProblem
 * worded for whoever edits the file. Parse deserializes with the strict shared Options; when the
 * reader throws, Describe matches the exception's message against the patterns at the end of the
 * class to choose the wording. For an unknown member, ClosestField adds a spelling suggestion by
 * reflection and edit distance. Only the JSON's shape is judged here; LevelValidator checks the
 * values afterwards.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace TrioSplash.Game.Content;

/// <summary>Reads content JSON into the content classes and turns reader errors into problems.</summary>
public static partial class JsonContent
{
    /// <summary>
    /// The content classes keep their data in public fields, so without IncludeFields every key
    /// would count as unmapped and be refused.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        AllowDuplicateProperties = false,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>The parsed file, or null with the reason added to <paramref name="problems"/>.</summary>
    public static T? Parse<T>(string fileName, string text, List<ContentProblem> problems) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize<T>(text, Options);
            // The text "null" is valid JSON and deserializes without an exception, so it needs a
            // problem of its own.
            if (value is null)
            {
                problems.Add(new ContentProblem(fileName, "$", "the file holds null instead of an object"));
            }

            return value;
        }
        catch (JsonException e)
        {
            // The path and message may quote the file's own text, which need not be valid Unicode.
            problems.Add(new ContentProblem(fileName, ContentRanges.Clean(string.IsNullOrEmpty(e.Path) ? "$" : e.Path), ContentRanges.Clean(Describe(e))));
            return null;
        }
    }

    /// <summary>
    /// Depends on the reader's English wording: a message that matches no pattern falls through to
    /// the general "not valid JSON" text.
    /// </summary>
    private static string Describe(JsonException e)
    {
        var message = e.Message;
        var unknown = UnknownMember().Match(message);
        if (unknown.Success)
        {
            var name = unknown.Groups[1].Value;
            var guess = ClosestField(name, unknown.Groups[2].Value);
            return "unknown field '" + name + "'" + (guess is null ? "" : " (did you mean '" + guess + "'?)");
        }

        var where = e.LineNumber is { } line
            ? " (line " + (line + 1) + ", column " + ((e.BytePositionInLine ?? 0) + 1) + ")"
            : "";
        var duplicate = DuplicateMember().Match(message);
        if (duplicate.Success)
        {
            return "the field '" + duplicate.Groups[1].Value + "' is given twice" + where;
        }

        var convert = CannotConvert().Match(message);
        if (e.InnerException is InvalidOperationException inner && inner.Message.Contains("UTF-16", StringComparison.Ordinal))
        {
            // An escape such as \ud83d without its partner: the reader cannot make text of it.
            return ContentRanges.NotText + where;
        }

        if (convert.Success)
        {
            return "expected " + Expected(convert.Groups[1].Value) + where;
        }

        // The reader's own path and position suffix is cut, since the problem already carries
        // both.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0)
        {
            message = message[..cut];
        }

        return "not valid JSON: " + message.TrimEnd('.') + where;
    }

    private static string Expected(string typeName)
    {
        // Unwraps "System.Nullable`1[System.Int32]" to "System.Int32"; otherwise an optional
        // number would be described as an object.
        var t = typeName.StartsWith("System.Nullable`1[", StringComparison.Ordinal) ? typeName["System.Nullable`1[".Length..^1] : typeName;
        return t switch
        {
            "System.Int32" => "a whole number",
            "System.Single" or "System.Double" => "a number",
            "System.Boolean" => "true or false",
            "System.String" => "a text in quotes",
            "System.Single[]" => "a list of numbers like [x, y, z]",
            _ when t.StartsWith("System.Collections.Generic.List", StringComparison.Ordinal) => "a list [ ... ]",
            _ => "an object { ... }",
        };
    }

    /// <summary>The field of the content class nearest to a misspelt name, if one is near enough.</summary>
    private static string? ClosestField(string name, string typeName)
    {
        var type = typeof(JsonContent).Assembly.GetType(typeName);
        if (type is null)
        {
            return null;
        }

        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Compares the name as written in JSON, such as "$schema" for the field schema.
            var candidate = field.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? field.Name;
            // Upper-casing both makes a slip in case alone cost 0.
            var d = Distance(name.ToUpperInvariant(), candidate.ToUpperInvariant());
            if (d < bestDistance)
            {
                bestDistance = d;
                best = candidate;
            }
        }

        // Up to two edits are accepted, or a third of the name's length if that is more: "levles"
        // is 2 from "levels" and gets the hint.
        return bestDistance <= Math.Max(2, name.Length / 3) ? best : null;
    }

    /// <summary>
    /// Levenshtein distance in a single row: after round i, row[j] is the number of edits from a's
    /// first i characters to b's first j.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
        {
            row[j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                // Saved before it is overwritten, as the next column needs it as its diagonal.
                var above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }

        return row[b.Length];
    }

    [GeneratedRegex("The JSON property '([^']*)' could not be mapped to any \\.NET member contained in type '([^']*)'")]
    private static partial Regex UnknownMember();

    [GeneratedRegex("Duplicate property '([^']*)' encountered")]
    private static partial Regex DuplicateMember();

    /// <summary>
    /// A dot counts only when more of the name follows, which keeps the sentence's full stop out of
    /// the type name.
    /// </summary>
    [GeneratedRegex("could not be converted to ([^ .]+(?:\\.[^ .]+)*(?:\\[[^\\]]*\\])*)")]
    private static partial Regex CannotConvert();
}
