using System.Runtime.CompilerServices;
using Engine.App;
using Engine.Core;

namespace LocalAnalytics;

/// <summary>
/// The local analytics client. It checks every call against the service's limits (what breaks one is
/// logged once and dropped) and appends what it accepts to analytics/YYYY-MM-DD.jsonl in the data
/// folder from a background writer. Safe to call from any thread.
/// </summary>
public sealed class AnalyticsClient : IAnalyticsClient, IDisposable
{
    private static readonly ConditionalWeakTable<World, AnalyticsClient> CLIENTS = new();

    private readonly World _world;
    private readonly AnalyticsSettings _settings;
    private readonly AnalyticsWriter? _writer;
    private readonly object _lock = new();
    private readonly HashSet<string> _eventNames = new(StringComparer.Ordinal);
    private readonly HashSet<string> _userPropertyNames = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loggedBreaks = new(StringComparer.Ordinal);
    private readonly Queue<AnalyticsRecord> _memory = new();
    private TaskCompletionSource<DependencyStatus>? _check;
    private double _checkDueAt;
    private volatile bool _collectionEnabled = true;
    private readonly bool _openFailed;

    /// <summary>The client of a world: the one installed for it, or one that keeps nothing on disk.</summary>
    public static AnalyticsClient For(World world) => CLIENTS.GetValue(world, w => new AnalyticsClient(w, new AnalyticsSettings()));

    /// <summary>Makes the world's client with these settings, replacing (and closing) any earlier one.</summary>
    public static AnalyticsClient Install(World world, AnalyticsSettings settings)
    {
        var client = new AnalyticsClient(world, settings);
        if (CLIENTS.TryGetValue(world, out var old)) old.Dispose();
        CLIENTS.AddOrUpdate(world, client);
        return client;
    }

    public AnalyticsClient(World world, AnalyticsSettings settings)
    {
        _world = world;
        _settings = settings;
        if (settings.DataFolder != null)
        {
            var writer = new AnalyticsWriter(settings.DataFolder, settings.QueueCapacity, Stats);
            if (writer.Open()) _writer = writer;
            else _openFailed = true;
        }
    }

    public AnalyticsSettings Settings => _settings;

    public AnalyticsStats Stats { get; } = new();

    public AnalyticsLogLevel LogLevel { get; set; } = AnalyticsLogLevel.Info;

    /// <summary>True when the data folder could not be written: calls are dropped and the game plays on.</summary>
    public bool IsOff => _openFailed || _writer is { IsOn: false };

    public bool IsCollectionEnabled => _collectionEnabled;

    /// <summary>The latest records, when no data folder is set (a test's view of what was sent).</summary>
    public IReadOnlyList<AnalyticsRecord> MemoryRecords
    {
        get { lock (_lock) return _memory.ToArray(); }
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        lock (_lock)
        {
            if (_check != null) return _check.Task;
            _check = new TaskCompletionSource<DependencyStatus>();
            _checkDueAt = _world.Time.GameTime + Math.Max(0, _settings.AvailabilityDelaySeconds);
        }
        _world.AfterLateUpdate += PollCheck;
        return _check.Task;
    }

    // Runs in the frame, so the delay is game time: a headless run sees it after the same number of frames.
    private void PollCheck()
    {
        if (_world.Time.GameTime < _checkDueAt) return;
        _world.AfterLateUpdate -= PollCheck;
        _check!.TrySetResult(_settings.Unavailable ? DependencyStatus.UnavailableOther : DependencyStatus.Available);
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => _collectionEnabled = enabled;

    public void LogEvent(string name) => LogEvent(name, Array.Empty<Parameter>());

    public void LogEvent(string name, params Parameter[] parameters)
    {
        parameters ??= Array.Empty<Parameter>();
        string? reason = AnalyticsLimits.CheckEvent(name, parameters);
        if (reason == null)
        {
            lock (_lock)
            {
                if (!_eventNames.Contains(name))
                {
                    if (_eventNames.Count >= AnalyticsLimits.MAX_EVENT_NAMES) reason = DropReasons.TOO_MANY_EVENT_NAMES;
                    else _eventNames.Add(name);
                }
            }
        }
        if (reason != null)
        {
            Drop(reason, name);
            return;
        }
        // The caller may reuse its array; the queue keeps its own copy.
        var copy = parameters.Length == 0 ? parameters : (Parameter[])parameters.Clone();
        Accept(new AnalyticsRecord(_world.Time.UtcNow, RecordKind.Event, name, copy, null));
    }

    public void SetUserProperty(string name, string? value)
    {
        string? reason = AnalyticsLimits.CheckUserProperty(name, value);
        if (reason == null)
        {
            lock (_lock)
            {
                if (!_userPropertyNames.Contains(name))
                {
                    if (_userPropertyNames.Count >= AnalyticsLimits.MAX_USER_PROPERTIES) reason = DropReasons.TOO_MANY_USER_PROPERTIES;
                    else _userPropertyNames.Add(name);
                }
            }
        }
        if (reason != null)
        {
            Drop(reason, name);
            return;
        }
        Accept(new AnalyticsRecord(_world.Time.UtcNow, RecordKind.UserProperty, name, null, value));
    }

    private void Accept(AnalyticsRecord record)
    {
        if (!_collectionEnabled)
        {
            Stats.CountDropped(DropReasons.COLLECTION_DISABLED);
            return;
        }
        if (IsOff)
        {
            Stats.CountDropped(DropReasons.WRITER_OFF);
            return;
        }
        if (_writer == null)
        {
            lock (_lock)
            {
                _memory.Enqueue(record);
                while (_memory.Count > Math.Max(1, _settings.MemoryLines)) _memory.Dequeue();
            }
            Stats.CountWritten(record);
            return;
        }
        if (!_writer.TryEnqueue(record, out string? reason)) Drop(reason!, record.Name);
    }

    private void Drop(string reason, string? name)
    {
        Stats.CountDropped(reason);
        bool first;
        lock (_lock) first = _loggedBreaks.Add(reason + "\n" + name);
        if (first && LogLevel <= AnalyticsLogLevel.Warning)
            Log.Warning($"Analytics dropped \"{name}\": {reason.Replace('_', ' ')}.");
    }

    /// <summary>Waits until everything accepted so far is in the files.</summary>
    public bool Flush(TimeSpan? timeout = null) => _writer?.Flush(timeout ?? TimeSpan.FromSeconds(5)) ?? true;

    public void Dispose() => _writer?.Dispose();
}
