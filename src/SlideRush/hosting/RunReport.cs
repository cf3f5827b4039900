using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// Wall-clock figures of a run: frames a second after the first frame (window only), the time from the process
/// start to the first frame past start-up, and frames a second over the <see cref="RunReport.START_FRAMES"/>
/// frames after that one (window only, when the run lasted that long).
/// </summary>
public readonly record struct RunTimes(double? Fps, double? StartupMs, double? StartFps = null);

/// <summary>
/// The JSON summary written at exit by --report. The launcher fills the frame figures; game code adds
/// its own fields through <see cref="Current"/> (for example <c>RunReport.Current.Append("levels", entry)</c>).
/// </summary>
public sealed class RunReport
{
    private static readonly string[] LAUNCHER_FIELDS =
        { "frames", "seconds", "update_ms", "draw_ms", "frame_ms", "alloc_bytes_per_frame", "objects_alive", "fps", "startup_ms", "start_fps", "draw_calls", "triangles", "race_alloc" };

    /// <summary>Frames after start-up that "start_fps" covers: the first four seconds of a race started with --level.</summary>
    public const int START_FRAMES = 240;

    private readonly JsonObject _fields = new();

    public static RunReport Current { get; set; } = new();

    /// <summary>Sets a field; the launcher's own fields cannot be replaced.</summary>
    public void Set(string key, JsonNode? value)
    {
        CheckKey(key);
        _fields[key] = value;
    }

    /// <summary>Adds an entry to the array field <paramref name="key"/>, creating it when missing.</summary>
    public void Append(string key, JsonNode? entry)
    {
        CheckKey(key);
        if (_fields[key] is not JsonArray list)
        {
            list = new JsonArray();
            _fields[key] = list;
        }
        list.Add(entry);
    }

    public JsonNode? Get(string key) => _fields[key];

    public bool Has(string key) => _fields.ContainsKey(key);

    private static void CheckKey(string key)
    {
        if (Array.IndexOf(LAUNCHER_FIELDS, key) >= 0)
            throw new ArgumentException($"\"{key}\" is filled by the launcher.", nameof(key));
    }

    /// <summary>The whole report: the run's figures first, then the fields others added.</summary>
    public JsonObject Build(FrameStats stats, double gameSeconds, int objectsAlive, RunTimes times = default)
    {
        var root = new JsonObject
        {
            ["frames"] = stats.Count,
            ["seconds"] = Math.Round(gameSeconds, 4),
            ["update_ms"] = ToJson(stats.Update),
            ["draw_ms"] = ToJson(stats.Draw),
            ["frame_ms"] = ToJson(stats.Frame),
            ["alloc_bytes_per_frame"] = Math.Round(stats.AllocBytesPerFrame, 1),
            ["objects_alive"] = objectsAlive,
            ["fps"] = Round(times.Fps, 2),
            ["startup_ms"] = Round(times.StartupMs, 1),
            ["start_fps"] = Round(times.StartFps, 2),
            ["draw_calls"] = Math.Round(stats.DrawCallsPerFrame, 1),
            ["triangles"] = Math.Round(stats.TrianglesPerFrame, 1),
            ["race_alloc"] = new JsonObject
            {
                ["frames"] = stats.RaceFrames,
                ["allocating_frames"] = stats.RaceFramesAllocating,
                ["bytes"] = stats.RaceBytes,
            },
        };
        foreach (var (k, v) in _fields) root[k] = v?.DeepClone();
        return root;
    }

    private static JsonNode? Round(double? value, int digits) => value is double v ? JsonValue.Create(Math.Round(v, digits)) : null;

    private static JsonObject ToJson(FrameStats.Summary s) => new()
    {
        ["mean"] = Math.Round(s.Mean, 4),
        ["p99"] = Math.Round(s.P99, 4),
        ["max"] = Math.Round(s.Max, 4),
    };

    /// <summary>
    /// Writes the report through an exclusively created temporary file and a rename, so a reader never
    /// sees half of it; anything but a regular file at the path is refused (an <see cref="IOException"/>).
    /// </summary>
    public void Write(string path, FrameStats stats, double gameSeconds, int objectsAlive, RunTimes times = default)
    {
        if (OutputFile.Refusal(path) is string refusal) throw new IOException(refusal);
        string json = Build(stats, gameSeconds, objectsAlive, times).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        Engine.Storage.AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(json + "\n"));
    }
}
