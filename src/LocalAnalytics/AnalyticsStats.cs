/*
 * Tallies written and dropped analytics calls under one lock, so the writer's thread can count
 * while another thread reads. CountWritten sorts a record by its kind into events or user
 * properties, and CountDropped counts by reason. The dictionary properties return sorted copies,
 * so a report's figures hold still while counting goes on, though two properties read in turn may
 * show different moments.
 */
namespace LocalAnalytics;

/// <summary>What the client wrote and what it dropped, for the run report. Safe from any thread.</summary>
public sealed class AnalyticsStats
{
    private readonly object _lock = new();
    private readonly Dictionary<string, int> _events = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?> _userProperties = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _dropped = new(StringComparer.Ordinal);
    private int _eventsWritten;
    private int _userPropertiesSet;

    internal void CountWritten(AnalyticsRecord record)
    {
        lock (_lock)
        {
            if (record.Kind == RecordKind.Event)
            {
                // A name not seen before starts from 0, so its first event stores 1.
                _events[record.Name] = _events.GetValueOrDefault(record.Name) + 1;
                _eventsWritten++;
            }
            else
            {
                // A cleared property stays here as a null entry. Setting one name twice leaves one
                // entry but raises the count by 2.
                _userProperties[record.Name] = record.Value;
                _userPropertiesSet++;
            }
        }
    }

    internal void CountDropped(string reason)
    {
        lock (_lock) _dropped[reason] = _dropped.GetValueOrDefault(reason) + 1;
    }

    public int EventsWritten { get { lock (_lock) return _eventsWritten; } }
    public int UserPropertiesSet { get { lock (_lock) return _userPropertiesSet; } }

    /// <summary>Events written, by name.</summary>
    public IReadOnlyDictionary<string, int> Events { get { lock (_lock) return new SortedDictionary<string, int>(_events, StringComparer.Ordinal); } }

    /// <summary>User properties written, each with the value last set.</summary>
    public IReadOnlyDictionary<string, string?> UserProperties { get { lock (_lock) return new SortedDictionary<string, string?>(_userProperties, StringComparer.Ordinal); } }

    /// <summary>Calls dropped, by reason.</summary>
    public IReadOnlyDictionary<string, int> Dropped { get { lock (_lock) return new SortedDictionary<string, int>(_dropped, StringComparer.Ordinal); } }
}
