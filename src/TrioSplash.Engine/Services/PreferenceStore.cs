using System.Text.Json;

namespace TrioSplash.Engine.Services;

/// <summary>A key-value preference store kept in one JSON file; changes are written by <see cref="Save"/>.</summary>
public sealed class PreferenceStore
{
    private readonly string _path;
    private readonly Log _log;
    private readonly SortedDictionary<string, JsonElement> _values = new(StringComparer.Ordinal);

    private readonly Func<string, string, bool>? _keepUnwritten;

    /// <param name="keepUnwritten">Told of a file that exists but cannot be read, so the player hears of it (see <see cref="AppServices.KeepUnwritten"/>).</param>
    public PreferenceStore(string path, Log log, Func<string, string, bool>? keepUnwritten = null)
    {
        _path = path;
        _log = log;
        _keepUnwritten = keepUnwritten;
        Load();
    }

    public IEnumerable<string> Keys => _values.Keys;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : fallback;

    public float GetFloat(string key, float fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;

    public void SetInt(string key, int value) => _values[key] = JsonSerializer.SerializeToElement(value);

    public void SetFloat(string key, float value) => _values[key] = JsonSerializer.SerializeToElement(value);

    public void SetString(string key, string value) => _values[key] = JsonSerializer.SerializeToElement(value);

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    /// <summary>Largest preference file read; the game's own is a few hundred bytes.</summary>
    public const long MaxBytes = 1024 * 1024;

    // Set when the file exists but could not be read: replacing it would lose what it holds.
    private bool _keepFile;

    // One options object for every save: each new one rebuilds the serializer's metadata.
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public void Save()
    {
        if (_keepFile)
        {
            return;
        }

        try
        {
            SafeFiles.WriteReplacing(_path, JsonSerializer.SerializeToUtf8Bytes(_values, Indented));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("Could not save preferences to " + _path + ": " + e.Message);
        }
    }

    private void Load()
    {
        string text;
        try
        {
            if (SafeFiles.Inspect(_path).Kind == FileKind.Missing)
            {
                return;
            }

            text = SafeFiles.ReadAllText(_path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _keepFile = true;
            _keepUnwritten?.Invoke(_path, SafeFiles.Refusal(SafeFiles.Inspect(_path).Kind) ?? e.Message);
            _log.Warning("Preferences file " + _path + " could not be read; it is kept as it is and not saved this session: " + e.Message);
            return;
        }

        try
        {
            var loaded = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(text);
            foreach (var (k, v) in loaded ?? new())
            {
                _values[k] = v.Clone();
            }
        }
        catch (JsonException e)
        {
            _log.Warning("Preferences file " + _path + " could not be read and is ignored: " + e.Message);
        }
    }
}
