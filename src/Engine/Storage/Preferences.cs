using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Engine.App;

namespace Engine.Storage;

/// <summary>
/// The persistent key/value store: integers, floats and strings by key. Changes stay in memory until
/// <see cref="Save"/>, which writes a temporary file, flushes it to disk and renames it over the old one.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    // NaN and the infinities are written as "NaN", "Infinity", "-Infinity" instead of failing the save.
    private static readonly JsonSerializerOptions WRITE_OPTIONS = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>A store backed by a file; null keeps it in memory only.</summary>
    public Preferences(string? filePath)
    {
        FilePath = filePath;
    }

    public string? FilePath { get; }
    public int SaveCount { get; private set; }

    /// <summary>
    /// Opens the store at a path. A file that cannot be read is moved aside (the path plus
    /// ".corrupt-" and a time stamp) with a warning, and the store starts empty.
    /// </summary>
    public static Preferences Open(string filePath)
    {
        var prefs = new Preferences(filePath);
        if (!File.Exists(filePath)) return prefs;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(filePath)) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
            prefs.Read(root);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            string aside = $"{filePath}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            // Never overwrite an earlier copy: it may be the only one holding the player's progress.
            for (int n = 2; File.Exists(aside); n++) aside = $"{filePath}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}-{n}";
            try
            {
                File.Move(filePath, aside, overwrite: false);
                Log.Warning($"Preferences file \"{filePath}\" could not be read ({e.Message}); moved to \"{aside}\" and starting fresh.");
            }
            catch (Exception moveError)
            {
                Log.Warning($"Preferences file \"{filePath}\" could not be read ({e.Message}) nor moved aside ({moveError.Message}); starting fresh.");
            }
            prefs = new Preferences(filePath);
        }
        return prefs;
    }

    private void Read(JsonObject root)
    {
        foreach (var (k, v) in Section(root, "ints"))
            _ints[k] = v is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number && jv.TryGetValue(out int i) ? i : throw Bad("ints", k);
        foreach (var (k, v) in Section(root, "floats"))
            _floats[k] = ReadFloat(v) ?? throw Bad("floats", k);
        foreach (var (k, v) in Section(root, "strings"))
            _strings[k] = v is JsonValue jv && jv.GetValueKind() == JsonValueKind.String ? jv.GetValue<string>() : throw Bad("strings", k);
    }

    private static JsonObject Section(JsonObject root, string name) => root[name] switch
    {
        null => new JsonObject(),
        JsonObject o => o,
        _ => throw new FormatException($"\"{name}\" is not an object"),
    };

    private static float? ReadFloat(JsonNode? v)
    {
        if (v is not JsonValue jv) return null;
        switch (jv.GetValueKind())
        {
            case JsonValueKind.Number:
                return jv.TryGetValue(out float f) ? f : null;
            case JsonValueKind.String:
                return jv.GetValue<string>() switch
                {
                    "NaN" => float.NaN,
                    "Infinity" => float.PositiveInfinity,
                    "-Infinity" => float.NegativeInfinity,
                    _ => null,
                };
            default:
                return null;
        }
    }

    private static FormatException Bad(string section, string key) => new($"\"{section}\" holds a wrong value for \"{key}\"");

    public bool HasKey(string key)
    {
        lock (_lock) return _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock) return _ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock) return _floats.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock) return _strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        lock (_lock) { RemoveKey(key); _ints[key] = value; }
    }

    public void SetFloat(string key, float value)
    {
        lock (_lock) { RemoveKey(key); _floats[key] = value; }
    }

    public void SetString(string key, string value)
    {
        lock (_lock) { RemoveKey(key); _strings[key] = value; }
    }

    public void DeleteKey(string key)
    {
        lock (_lock) RemoveKey(key);
    }

    public void DeleteAll()
    {
        lock (_lock) { _ints.Clear(); _floats.Clear(); _strings.Clear(); }
    }

    private void RemoveKey(string key)
    {
        _ints.Remove(key);
        _floats.Remove(key);
        _strings.Remove(key);
    }

    /// <summary>Writes the store atomically: a crash mid-save leaves the old file whole.</summary>
    public void Save()
    {
        SaveCount++;
        if (FilePath == null) return;
        string json;
        lock (_lock)
        {
            var root = new JsonObject
            {
                ["ints"] = ToObject(_ints, v => JsonValue.Create(v)),
                ["floats"] = ToObject(_floats, v => JsonValue.Create(v)),
                ["strings"] = ToObject(_strings, v => JsonValue.Create(v)),
            };
            json = root.ToJsonString(WRITE_OPTIONS);
        }
        string tmp = FilePath + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (dir != null) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(json);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or read-only disk must not crash the game; the old file stays whole and the
            // values stay in memory for the next save.
            Log.Error($"Preferences could not be saved to \"{FilePath}\": {e.Message}");
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
        }
    }

    private static JsonObject ToObject<T>(Dictionary<string, T> d, Func<T, JsonNode?> conv)
    {
        var o = new JsonObject();
        foreach (var k in d.Keys.OrderBy(k => k, StringComparer.Ordinal)) o[k] = conv(d[k]);
        return o;
    }

    public override string ToString() => string.Join(", ", _ints.Select(kv => $"{kv.Key}={kv.Value.ToString(CultureInfo.InvariantCulture)}"));
}
