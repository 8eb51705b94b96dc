using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using TrioSplash.Game.Content;

namespace TrioSplash.Game.Replays;

/// <summary>
/// A fingerprint per content file (the tuning and every playable level) taken from what the game read,
/// not from the file's bytes, so reformatting a file does not matter but any changed value does.
/// </summary>
public static class ContentFingerprint
{
    public static SortedDictionary<string, string> Of(GameContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            [GameContent.GameFileName] = Hash(content.Config),
        };
        foreach (var level in content.Levels)
        {
            map[level.FileName] = Hash(level.Data);
        }

        return map;
    }

    /// <summary>Null when the content is the recorded one; else which files differ.</summary>
    public static string? Differences(IReadOnlyDictionary<string, string> recorded, IReadOnlyDictionary<string, string> current)
    {
        var changed = new List<string>();
        var missing = new List<string>();
        var added = new List<string>();
        foreach (var (file, hash) in recorded)
        {
            if (!current.TryGetValue(file, out var now))
            {
                missing.Add(file);
            }
            else if (now != hash)
            {
                changed.Add(file);
            }
        }

        foreach (var file in current.Keys)
        {
            if (!recorded.ContainsKey(file))
            {
                added.Add(file);
            }
        }

        var parts = new List<string>();
        if (changed.Count > 0)
        {
            parts.Add(string.Join(", ", changed) + " changed");
        }

        if (missing.Count > 0)
        {
            parts.Add(string.Join(", ", missing) + " no longer playable or gone");
        }

        if (added.Count > 0)
        {
            parts.Add(string.Join(", ", added) + " new");
        }

        return parts.Count == 0 ? null : string.Join("; ", parts);
    }

    private static string Hash<T>(T value)
    {
        var json = JsonSerializer.Serialize(value, JsonContent.Options);
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes(json));
        return Convert.ToHexStringLower(bytes.AsSpan(0, 16));
    }
}
