using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Engine.App;

namespace Engine.Storage;

/// <summary>
/// The persistent key/value store: integers, floats and strings by key. Changes stay in memory until
/// <see cref="Save"/>, which hands the state to one background writer; it writes the latest state
/// through <see cref="AtomicFile"/>, so saves never block a frame and a crash never leaves half a file.
/// </summary>
public sealed class Preferences
{
    /// <summary>A store larger than this is not the game's: it is refused before it is parsed.</summary>
    public const long MAX_FILE_BYTES = 1024 * 1024;

    private static readonly string[] SECTIONS = { "ints", "floats", "strings" };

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

    // The writer: Save bumps the version, the writer catches up to the latest one it sees.
    private readonly object _writeLock = new();
    private readonly WriteJob _job;
    private long _version;
    private long _writtenVersion;
    private bool _writerRunning;
    private volatile string? _problem;

    /// <summary>A store backed by a file; null keeps it in memory only.</summary>
    public Preferences(string? filePath)
    {
        FilePath = filePath;
        _job = new WriteJob(this);
    }

    public string? FilePath { get; }
    public int SaveCount { get; private set; }

    /// <summary>Files written so far; fewer than the saves when bursts were coalesced.</summary>
    public int WriteCount => Volatile.Read(ref _writeCount);
    private int _writeCount;

    /// <summary>True when the file exists but could not be opened: the game plays on without saving over it.</summary>
    public bool SavingDisabled { get; private set; }

    /// <summary>Why progress is not being saved right now, in words a player can read; null while saving works.</summary>
    public string? Problem => _problem;

    /// <summary>Raised when saving starts to fail (once per run of failures), on the writer's thread.</summary>
    public event Action<string>? ProblemFound;

    /// <summary>
    /// Opens the store at a path. A file that cannot be parsed, or is larger than <see cref="MAX_FILE_BYTES"/>,
    /// is moved aside (the path plus ".corrupt-" and a time stamp) with a warning and the store starts empty.
    /// A file whose values are partly wrong keeps every readable key: a copy goes aside and each dropped key
    /// is logged. A file that cannot be opened at all is left where it is and nothing is saved over it.
    /// </summary>
    public static Preferences Open(string filePath) => Open(filePath, p => new FileStream(p, FileMode.Open, FileAccess.Read, FileShare.Read));

    internal static Preferences Open(string filePath, Func<string, Stream> openRead)
    {
        var prefs = new Preferences(filePath);
        AtomicFile.DeleteStaleTemps(filePath);
        if (!File.Exists(filePath)) return prefs;

        byte[] bytes;
        try
        {
            using var stream = openRead(filePath);
            if (stream.Length > MAX_FILE_BYTES)
            {
                stream.Dispose();
                MoveAside(filePath, $"it is larger than {MAX_FILE_BYTES / 1024} KB");
                return prefs;
            }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (UnauthorizedAccessException e)
        {
            // Not corrupt: only this process cannot open it. Moving or overwriting it would lose the game.
            prefs.SavingDisabled = true;
            prefs._problem = $"the saved game \"{filePath}\" cannot be opened ({e.Message})";
            Log.Warning($"Preferences file \"{filePath}\" cannot be opened ({e.Message}); playing without saving.");
            return prefs;
        }
        catch (IOException e)
        {
            MoveAside(filePath, e.Message);
            return prefs;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            MoveAside(filePath, e.Message);
            return prefs;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                MoveAside(filePath, "the file does not hold a JSON object");
                return prefs;
            }
            var dropped = prefs.Read(doc.RootElement);
            if (dropped.Count > 0)
            {
                string? aside = CopyAside(filePath);
                foreach (var why in dropped) Log.Warning($"Preferences file \"{filePath}\": {why}; that value is dropped.");
                if (aside != null) Log.Warning($"Preferences file \"{filePath}\" held wrong values; the original is kept at \"{aside}\".");
            }
        }
        return prefs;
    }

    /// <summary>Takes every readable value; returns what was dropped and why.</summary>
    private List<string> Read(JsonElement root)
    {
        var dropped = new List<string>();
        var seenSections = new HashSet<string>(StringComparer.Ordinal);
        var duplicateSections = new HashSet<string>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
            if (!seenSections.Add(section.Name)) duplicateSections.Add(section.Name);

        foreach (var section in root.EnumerateObject())
        {
            if (Array.IndexOf(SECTIONS, section.Name) < 0) continue;
            if (duplicateSections.Contains(section.Name))
            {
                dropped.Add($"\"{section.Name}\" is given more than once");
                continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                dropped.Add($"\"{section.Name}\" is not an object");
                continue;
            }
            var counts = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in section.Value.EnumerateObject()) counts[p.Name] = counts.GetValueOrDefault(p.Name) + 1;
            foreach (var p in section.Value.EnumerateObject())
            {
                // Either copy could be the right one, so neither is trusted; the key is reported once.
                if (counts[p.Name] > 1)
                {
                    dropped.Add($"\"{section.Name}\" gives \"{p.Name}\" more than once");
                    counts[p.Name] = 0;
                }
                if (counts[p.Name] == 0) continue;
                if (!TakeValue(section.Name, p.Name, p.Value))
                    dropped.Add($"\"{section.Name}\" holds a wrong value for \"{p.Name}\" ({Shorten(p.Value.GetRawText())})");
            }
        }
        return dropped;
    }

    private bool TakeValue(string section, string key, JsonElement v)
    {
        switch (section)
        {
            case "ints":
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) return false;
                _ints[key] = i;
                return true;
            case "floats":
                if (ReadFloat(v) is not float f) return false;
                _floats[key] = f;
                return true;
            default:
                if (v.ValueKind != JsonValueKind.String) return false;
                _strings[key] = v.GetString()!;
                return true;
        }
    }

    private static float? ReadFloat(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                // A number too large for a float is a wrong value, not infinity.
                return v.TryGetDouble(out double d) && Math.Abs(d) <= float.MaxValue ? (float)d : null;
            case JsonValueKind.String:
                return v.GetString() switch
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

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "...";

    private static string AsideName(string filePath)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = $"{filePath}.corrupt-{stamp}";
        // Never overwrite an earlier copy: it may be the only one holding the player's progress.
        for (int n = 2; File.Exists(aside); n++) aside = $"{filePath}.corrupt-{stamp}-{n}";
        return aside;
    }

    private static void MoveAside(string filePath, string reason)
    {
        try
        {
            string aside = AsideName(filePath);
            File.Move(filePath, aside, overwrite: false);
            Log.Warning($"Preferences file \"{filePath}\" could not be read ({reason}); moved to \"{aside}\" and starting fresh.");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences file \"{filePath}\" could not be read ({reason}) nor moved aside ({moveError.Message}); starting fresh.");
        }
    }

    private static string? CopyAside(string filePath)
    {
        try
        {
            string aside = AsideName(filePath);
            File.Copy(filePath, aside, overwrite: false);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences file \"{filePath}\": the original could not be kept aside ({e.Message}).");
            return null;
        }
    }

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

    /// <summary>
    /// Hands the current state to the writer and returns at once. Saves made while a write is running
    /// are coalesced: the writer's next write holds the latest state.
    /// </summary>
    public void Save()
    {
        SaveCount++;
        if (FilePath == null || SavingDisabled) return;
        lock (_writeLock)
        {
            _version++;
            if (_writerRunning) return;
            _writerRunning = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_job, preferLocal: false);
    }

    /// <summary>Waits until every save made so far is on disk (or has failed); false when the wait timed out.</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(5));
        lock (_writeLock)
        {
            while (_writerRunning || _writtenVersion != _version)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_writeLock, left);
            }
        }
        return true;
    }

    private void WriteLoop()
    {
        while (true)
        {
            long version;
            lock (_writeLock)
            {
                if (_writtenVersion == _version)
                {
                    _writerRunning = false;
                    Monitor.PulseAll(_writeLock);
                    return;
                }
                version = _version;
            }
            WriteNow();
            lock (_writeLock)
            {
                _writtenVersion = version;
                Monitor.PulseAll(_writeLock);
            }
        }
    }

    private void WriteNow()
    {
        byte[] json;
        lock (_lock)
        {
            var root = new JsonObject
            {
                ["ints"] = ToObject(_ints, v => JsonValue.Create(v)),
                ["floats"] = ToObject(_floats, v => JsonValue.Create(v)),
                ["strings"] = ToObject(_strings, v => JsonValue.Create(v)),
            };
            json = Encoding.UTF8.GetBytes(root.ToJsonString(WRITE_OPTIONS));
        }
        try
        {
            AtomicFile.Write(FilePath!, json);
            Interlocked.Increment(ref _writeCount);
            if (_problem != null) Log.Info($"Preferences are saved to \"{FilePath}\" again.");
            _problem = null;
        }
        catch (Exception e)
        {
            // A full or read-only disk must not crash the game; the old file stays whole and the
            // values stay in memory for the next save.
            Log.Error($"Preferences could not be saved to \"{FilePath}\": {e.Message}");
            bool first = _problem == null;
            _problem = $"\"{FilePath}\" cannot be written ({e.Message})";
            if (first) ProblemFound?.Invoke(_problem);
        }
    }

    private static JsonObject ToObject<T>(Dictionary<string, T> d, Func<T, JsonNode?> conv)
    {
        var o = new JsonObject();
        foreach (var k in d.Keys.OrderBy(k => k, StringComparer.Ordinal)) o[k] = conv(d[k]);
        return o;
    }

    public override string ToString()
    {
        lock (_lock) return string.Join(", ", _ints.Select(kv => $"{kv.Key}={kv.Value.ToString(CultureInfo.InvariantCulture)}"));
    }

    private sealed class WriteJob : IThreadPoolWorkItem
    {
        private readonly Preferences _owner;

        public WriteJob(Preferences owner) => _owner = owner;

        public void Execute() => _owner.WriteLoop();
    }
}
