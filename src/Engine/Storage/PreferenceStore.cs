using System.Globalization;
using System.Text.Json;

namespace Velmoranth.Engine;

/// <summary>
/// Small typed key/value store (int, float, string) kept in one JSON file, by default "prefs.json" in the
/// persistent data folder. A key holds one kind at a time; reading it as another kind gives the default.
/// Every change is written through atomically (a temp file beside it, then a rename), so a killed process
/// never leaves a half-written file. A corrupt file is reported, kept aside as "prefs.json.corrupt" and
/// replaced by an empty store; the boot goes on. Main-thread use; the calls are also safe from others.
/// </summary>
/// <remarks>File layout: <c>{"int":{"k":1},"float":{"f":0.5},"string":{"s":"text"}}</c>.</remarks>
public sealed class PreferenceStore
{
    public const string DefaultFileName = "prefs.json";

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private readonly object _lock = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly EngineLog _log;

    internal PreferenceStore(string? path, EngineLog log)
    {
        _path = path is null ? null : Path.GetFullPath(path);
        _log = log;
        Load();
    }

    /// <summary>The file the store lives in, or nothing for an in-memory store.</summary>
    public string? FilePath => _path;

    public bool HasKey(string key)
    {
        lock (_lock) return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock) return _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    /// <summary>Stores a float; NaN and infinities are refused (JSON cannot hold them).</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a stored float must be a finite number");
        Set(key, new Entry(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            if (_values.Remove(key)) SaveLocked();
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _values.Clear();
            SaveLocked();
        }
    }

    /// <summary>Stored keys (any kind), in no particular order.</summary>
    public IReadOnlyList<string> Keys
    {
        get { lock (_lock) return _values.Keys.ToArray(); }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && old == entry) return;
            _values[key] = entry;
            SaveLocked();
        }
    }

    /// <summary>Writes the store to its file (done after every change already). False when it failed;
    /// the failure is logged and the values stay in memory.</summary>
    public bool Save()
    {
        lock (_lock) return SaveLocked();
    }

    private bool SaveLocked()
    {
        if (_path is null) return true;
        var tmp = _path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var kind in new[] { Kind.Int, Kind.Float, Kind.String })
                    {
                        w.WriteStartObject(SectionName(kind));
                        foreach (var (k, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                        {
                            if (e.Kind != kind) continue;
                            switch (kind)
                            {
                                case Kind.Int: w.WriteNumber(k, e.Int); break;
                                case Kind.Float: w.WriteNumber(k, e.Float); break;
                                default: w.WriteString(k, e.Text); break;
                            }
                        }
                        w.WriteEndObject();
                    }
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"preferences could not be saved to {_path}: {e.Message}");
            TryDelete(tmp);
            return false;
        }
    }

    private static string SectionName(Kind kind) => kind switch
    {
        Kind.Int => "int",
        Kind.Float => "float",
        _ => "string",
    };

    private void Load()
    {
        if (_path is null) return;
        TryDelete(_path + ".tmp");   // left by a write that never reached its rename
        if (!File.Exists(_path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(_path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the preference file is not a JSON object");
            var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                var kind = section.Name switch
                {
                    "int" => Kind.Int,
                    "float" => Kind.Float,
                    "string" => Kind.String,
                    _ => throw new JsonException($"unknown section \"{section.Name}\""),
                };
                if (section.Value.ValueKind != JsonValueKind.Object) throw new JsonException($"section \"{section.Name}\" is not an object");
                foreach (var p in section.Value.EnumerateObject())
                    loaded[p.Name] = ReadEntry(kind, p);
            }
            foreach (var (k, v) in loaded) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException or ArgumentException)
        {
            _values.Clear();
            var aside = _path + ".corrupt";
            _log.Error($"preference file {_path} is unreadable ({e.Message}); it is kept as {aside} and replaced by an empty store");
            try { File.Move(_path, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"preference file {_path} could not be moved aside: {moveError.Message}");
            }
            SaveLocked();
        }
    }

    private static Entry ReadEntry(Kind kind, JsonProperty p)
    {
        var v = p.Value;
        switch (kind)
        {
            case Kind.Int:
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return new Entry(Kind.Int, i, 0, null);
                break;
            case Kind.Float:
                if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && float.IsFinite((float)d))
                    return new Entry(Kind.Float, 0, (float)d, null);
                break;
            default:
                if (v.ValueKind == JsonValueKind.String) return new Entry(Kind.String, 0, 0, v.GetString());
                break;
        }
        throw new JsonException(string.Create(CultureInfo.InvariantCulture, $"value of \"{p.Name}\" is not a valid {SectionName(kind)}"));
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
