using System.Globalization;
using System.Text.Json.Nodes;

namespace TrioSplash.Tests.Content;

/// <summary>Edits a JSON text in place for a test: a path into it and the JSON to put there, pair after pair.</summary>
internal static class JsonEdits
{
    /// <summary>
    /// The text with each edit applied. A path is slash-separated keys and list indices; "-" as its last step
    /// appends to a list. A null value removes the key (or sets the list entry to JSON null).
    /// </summary>
    public static string Apply(string text, params string?[] edits)
    {
        var root = JsonNode.Parse(text)!;
        for (var e = 0; e < edits.Length; e += 2)
        {
            var steps = edits[e]!.Split('/');
            var node = root;
            foreach (var step in steps[..^1])
            {
                node = int.TryParse(step, out var i) ? node[i]! : node[step]!;
            }

            var last = steps[^1];
            var value = edits[e + 1] is { } json ? JsonNode.Parse(json) : null;
            if (node is JsonArray array)
            {
                if (last == "-")
                {
                    array.Add(value);
                }
                else
                {
                    array[int.Parse(last, CultureInfo.InvariantCulture)] = value;
                }
            }
            else if (edits[e + 1] is null)
            {
                node.AsObject().Remove(last);
            }
            else
            {
                node[last] = value;
            }
        }

        return root.ToJsonString();
    }
}
