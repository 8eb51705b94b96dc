using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace TrioSplash.Game.Content;

/// <summary>Reads content JSON into the content classes and turns reader errors into problems.</summary>
public static partial class JsonContent
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>The parsed file, or null with the reason added to <paramref name="problems"/>.</summary>
    public static T? Parse<T>(string fileName, string text, List<ContentProblem> problems) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize<T>(text, Options);
            if (value is null)
            {
                problems.Add(new ContentProblem(fileName, "$", "the file holds null instead of an object"));
            }

            return value;
        }
        catch (JsonException e)
        {
            problems.Add(new ContentProblem(fileName, string.IsNullOrEmpty(e.Path) ? "$" : e.Path, Describe(e)));
            return null;
        }
    }

    private static string Describe(JsonException e)
    {
        var message = e.Message;
        var unknown = UnknownMember().Match(message);
        if (unknown.Success)
        {
            return "unknown field '" + unknown.Groups[1].Value + "'";
        }

        var where = e.LineNumber is { } line
            ? " (line " + (line + 1) + ", column " + ((e.BytePositionInLine ?? 0) + 1) + ")"
            : "";
        var convert = CannotConvert().Match(message);
        if (convert.Success)
        {
            return "expected " + Expected(convert.Groups[1].Value) + where;
        }

        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0)
        {
            message = message[..cut];
        }

        return "not valid JSON: " + message.TrimEnd('.') + where;
    }

    private static string Expected(string typeName)
    {
        var t = typeName.Replace("System.Nullable`1[", "", StringComparison.Ordinal).TrimEnd(']');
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

    [GeneratedRegex("The JSON property '([^']*)' could not be mapped")]
    private static partial Regex UnknownMember();

    [GeneratedRegex("could not be converted to ([^ .]+(?:\\.[^ .]+)*(?:\\[[^\\]]*\\])*)")]
    private static partial Regex CannotConvert();
}
