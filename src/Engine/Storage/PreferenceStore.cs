using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmoranth.Engine;

/// <summary>
/// Small typed key/value store (int, float, string) kept in one JSON file. Every change is written
/// through atomically (temp file, then rename), so a killed process never leaves a half-written file.
/// A corrupt file is reported, kept aside and replaced by an empty store.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, JsonValue> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly EngineLog _log;

    internal PreferenceStore(string? path, EngineLog log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public string? FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d) ? (float)d : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : defaultValue;

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    private void Set(string key, JsonValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        Save();
    }

    /// <summary>Writes the store to its file (done after every change already).</summary>
    public void Save()
    {
        if (_path is null) return;
        try
        {
            var obj = new JsonObject();
            foreach (var (k, v) in _values) obj[k] = v.DeepClone();
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = _path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                obj.WriteTo(w);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"preferences could not be saved to {_path}: {e.Message}");
        }
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllBytes(_path));
            if (node is not JsonObject obj) throw new JsonException("the preference file is not a JSON object");
            foreach (var (k, v) in obj)
            {
                if (v is JsonValue jv && jv.GetValueKind() is JsonValueKind.Number or JsonValueKind.String)
                    _values[k] = (JsonValue)jv.DeepClone();
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _values.Clear();
            var aside = _path + ".corrupt";
            _log.Error($"preference file {_path} is unreadable ({e.Message}); it is kept as {aside} and replaced by an empty store");
            try { File.Move(_path, aside, overwrite: true); }
            catch (IOException) { }
            Save();
        }
    }
}
