/// <summary>
/// The log's file sink. Lines from any thread (the ad network calls back on its own) go through one lock.
/// A file that cannot be written (a full disk, a read-only folder) switches the sink off with one line
/// on stderr: the log is for debugging, and must never stop the game.
/// </summary>
public sealed class LogFile : IDisposable
{
    private readonly StreamWriter? _writer;
    private readonly TextWriter _error;
    private readonly object _lock = new();
    private bool _disposed;

    /// <summary>Starts a fresh log of this run at the path; <paramref name="error"/> hears of a failure once.</summary>
    public LogFile(string path, TextWriter? error = null) : this(path, error, p => new FileStream(p, FileMode.Create, FileAccess.Write, FileShare.Read))
    {
    }

    internal LogFile(string path, TextWriter? error, Func<string, Stream> open)
    {
        Path = path;
        _error = error ?? Console.Error;
        try
        {
            _writer = new StreamWriter(open(path)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SwitchOff(e);
        }
    }

    public string Path { get; }

    /// <summary>False once the file could not be written.</summary>
    public bool IsWriting { get; private set; } = true;

    public void Write(LogLevel level, string message)
    {
        lock (_lock)
        {
            if (_disposed || !IsWriting || _writer == null) return;
            try
            {
                _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                SwitchOff(e);
            }
        }
    }

    private void SwitchOff(Exception e)
    {
        IsWriting = false;
        lock (_error) _error.WriteLine($"SlideRush: the log file \"{Path}\" cannot be written ({e.Message}); logging to the file is off.");
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            try { _writer?.Dispose(); }
            // The last buffered bytes may not fit a full disk either.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
