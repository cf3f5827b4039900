namespace Engine.App;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's log. Off by default only when the game says so; every message goes to the sinks.</summary>
public static class Log
{
    private static volatile bool _enabled = true;
    private static Action<LogLevel, string>[] _sinks = { (l, m) => Console.Error.WriteLine($"[{l}] {m}") };

    /// <summary>The global switch: when false nothing is written anywhere.</summary>
    public static bool Enabled { get => _enabled; set => _enabled = value; }

    /// <summary>Replaces every sink (the list is swapped whole, so a log call from another thread is safe).</summary>
    public static void SetSinks(params Action<LogLevel, string>[] sinks) => _sinks = sinks;

    /// <summary>The sinks in use, so a caller can put them back after replacing them.</summary>
    public static IReadOnlyList<Action<LogLevel, string>> Sinks => _sinks;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (!_enabled) return;
        foreach (var sink in _sinks) sink(level, message);
    }
}
