/*
 * Reads named sound recipes from JSON and keeps them only if the whole file passes. Load reads the
 * text and hands it to Parse, which deserializes it, runs Validate on each recipe and fills the
 * dictionary that Find looks in. The first problem ends the load with a SoundFileException, so no
 * partly filled library is returned. Recipes stay mutable afterwards and are not checked again
 * here.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace TrioSplash.Engine.Audio;

/// <summary>A bad sound file: the message names the file, the JSON path and the reason.</summary>
public sealed class SoundFileException(string message) : Exception(message);

/// <summary>
/// Named sound recipes read from a JSON file:
/// <c>{ "sounds": { "name": { "volume": 0.8, "length": 0, "loop": false, "layers": [ { "wave": "sine", ... } ] } } }</c>.
/// Layer members are those of <see cref="SoundLayer"/> in lower camel case; waves are "sine", "triangle",
/// "square", "saw" and "noise".
/// </summary>
public sealed class SoundLibrary
{
    /// <summary>
    /// Disallow turns a misspelt member into an error instead of leaving its default in place
    /// without a word. Waves must be given by name: "wave": 0 is refused.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    private readonly Dictionary<string, SoundRecipe> _recipes;

    private SoundLibrary(Dictionary<string, SoundRecipe> recipes) => _recipes = recipes;

    public IReadOnlyDictionary<string, SoundRecipe> Recipes => _recipes;

    public SoundRecipe? Find(string name) => _recipes.GetValueOrDefault(name);

    public static SoundLibrary Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SoundFileException(path + ": cannot be read: " + e.Message);
        }

        return Parse(text, Path.GetFileName(path));
    }

    public static SoundLibrary Parse(string json, string fileName)
    {
        SoundFile? file;
        try
        {
            file = JsonSerializer.Deserialize<SoundFile>(json, Options);
        }
        catch (JsonException e)
        {
            // The exception's path can be null, and then the root "$" is reported.
            throw new SoundFileException(fileName + ": " + (e.Path ?? "$") + ": " + FirstLine(e.Message));
        }

        if (file?.Sounds is null)
        {
            throw new SoundFileException(fileName + ": $.sounds: missing");
        }

        // Names are case-sensitive: "Pop" and "pop" are two sounds.
        var recipes = new Dictionary<string, SoundRecipe>(StringComparer.Ordinal);
        foreach (var (name, recipe) in file.Sounds)
        {
            var at = fileName + ": $.sounds." + name;
            if (recipe is null)
            {
                throw new SoundFileException(at + ": missing");
            }

            Validate(recipe, at);
            // The key overrides a name set inside the recipe. The synthesizer seeds its noise from
            // this name, so renaming a sound with noise in it changes its samples.
            recipe.Name = name;
            recipes[name] = recipe;
        }

        return new SoundLibrary(recipes);
    }

    private static void Validate(SoundRecipe recipe, string at)
    {
        Check(recipe.Volume is >= 0 and <= 1, at + ".volume", "must be between 0 and 1");
        Check(recipe.Length is >= 0 and <= 60, at + ".length", "must be between 0 and 60 seconds");
        // Without a length the clip ends with its last voice, which leaves no tail to wrap around
        // to the start.
        Check(!recipe.Loop || recipe.Length > 0, at + ".length", "a loop needs a length");
        Check(recipe.Layers is { Count: > 0 }, at + ".layers", "needs at least one layer");
        for (var i = 0; i < recipe.Layers.Count; i++)
        {
            var l = recipe.Layers[i];
            var lat = at + ".layers[" + i + "]";
            // Must stay ahead of the member checks: Check throws on null, which is what makes the
            // l! below hold.
            Check(l is not null, lat, "missing");
            Check(l!.Start >= 0, lat + ".start", "must not be negative");
            Check(l.Duration is > 0 and <= 60, lat + ".duration", "must be above 0 and at most 60 seconds");
            Check(l.Gain is >= 0 and <= 1, lat + ".gain", "must be between 0 and 1");
            Check(l.Attack >= 0, lat + ".attack", "must not be negative");
            Check(l.Release >= 0, lat + ".release", "must not be negative");
            Check(l.Decay >= 0, lat + ".decay", "must not be negative");
            Check(l.Cutoff >= 0 && l.CutoffEnd >= 0, lat + ".cutoff", "must not be negative");
            Check(l.FrequencyEnd >= 0, lat + ".frequencyEnd", "must not be negative");
            Check(l.Notes is not null, lat + ".notes", "must be a list of notes");
            if (l.Notes!.Count == 0)
            {
                // Noise never uses the pitch, but the other waves need one above 0 for their phase
                // to move. With notes, the pitch comes from the notes and Frequency is ignored.
                Check(l.Wave == Waveform.Noise || l.Frequency > 0, lat + ".frequency", "must be above 0");
            }
            else
            {
                Check(l.NoteStep > 0, lat + ".noteStep", "must be above 0");
                for (var n = 0; n < l.Notes.Count; n++)
                {
                    // A null entry is refused here too, since TryParse returns false for it.
                    Check(NoteNames.TryParse(l.Notes[n], out _), lat + ".notes[" + n + "]",
                        "\"" + l.Notes[n] + "\" is not a note (e.g. \"C5\", \"F#4\", \"Bb3\", a pitch in Hz or \"-\")");
                }
            }
        }
    }

    /// <summary>
    /// Throws at the first failed rule, with text such as "a.json: $.sounds.pop.volume: must be
    /// between 0 and 1".
    /// </summary>
    private static void Check(bool ok, string at, string reason)
    {
        if (!ok)
        {
            throw new SoundFileException(at + ": " + reason);
        }
    }

    private static string FirstLine(string message)
    {
        var end = message.IndexOf('\n', StringComparison.Ordinal);
        return end < 0 ? message : message[..end];
    }

    private sealed class SoundFile
    {
        /// <summary>
        /// Declared only so that files may name a schema; unknown members are errors under the
        /// options above.
        /// </summary>
        [JsonPropertyName("$schema")]
        public string? Schema { get; set; }

        public Dictionary<string, SoundRecipe?>? Sounds { get; set; }
    }
}
