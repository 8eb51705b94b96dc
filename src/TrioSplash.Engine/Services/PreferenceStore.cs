using System.Text.Json;

namespace TrioSplash.Engine.Services;

/// <summary>A key-value preference store kept in one JSON file; changes are written by <see cref="Save"/>.</summary>
public sealed class PreferenceStore
{
    private readonly string _path;
    private readonly Log _log;
    private readonly SortedDictionary<string, JsonElement> _values = new(StringComparer.Ordinal);

    public PreferenceStore(string path, Log log)
    {
        _path = path;
        _log = log;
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

    public void Save()
    {
        try
        {
            var temp = _path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(_values, new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("Could not save preferences to " + _path + ": " + e.Message);
        }
    }

    private void Load()
    {
        if (!File.Exists(_path))
        {
            return;
        }

        try
        {
            var loaded = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(_path));
            foreach (var (k, v) in loaded ?? new())
            {
                _values[k] = v.Clone();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _log.Warning("Preferences file " + _path + " could not be read and is ignored: " + e.Message);
        }
    }
}
