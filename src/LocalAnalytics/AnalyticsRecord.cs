namespace LocalAnalytics;

public enum RecordKind { Event, UserProperty }

/// <summary>One accepted call, as a line of the day's file holds it.</summary>
public sealed class AnalyticsRecord
{
    public AnalyticsRecord(DateTime time, RecordKind kind, string name, Parameter[]? parameters, string? value)
    {
        Time = time;
        Kind = kind;
        Name = name;
        Parameters = parameters ?? Array.Empty<Parameter>();
        Value = value;
    }

    /// <summary>UTC, from the game's clock.</summary>
    public DateTime Time { get; }
    public RecordKind Kind { get; }
    public string Name { get; }
    public IReadOnlyList<Parameter> Parameters { get; }
    /// <summary>A user property's value; null clears it.</summary>
    public string? Value { get; }

    public Parameter? Find(string name)
    {
        foreach (var p in Parameters)
            if (p.Name == name) return p;
        return null;
    }
}
