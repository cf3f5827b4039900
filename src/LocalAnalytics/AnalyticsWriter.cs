using System.Buffers;
using System.Collections.Concurrent;
using System.Text.Json;
using Engine.App;

namespace LocalAnalytics;

/// <summary>
/// Appends records to the day files on a thread of its own, through a bounded queue, so no caller
/// ever waits for the disk. Each batch is flushed to the system as soon as it is written, so a killed
/// process loses only what was still queued, and a torn line can only be the last one of a file.
/// </summary>
internal sealed class AnalyticsWriter : IDisposable
{
    private const int IDLE_WAIT_MS = 250;
    private const byte NEW_LINE = (byte)'\n';
    private static readonly byte[] LINE_END = { NEW_LINE };

    private readonly string _dataFolder;
    private readonly AnalyticsStats _stats;
    private readonly BlockingCollection<AnalyticsRecord> _queue;
    private readonly Thread _thread;
    private readonly object _progressLock = new();
    private readonly List<AnalyticsRecord> _batch = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private long _queued;
    private long _done;
    private FileStream? _file;
    private DateOnly _fileDay;
    private volatile bool _off;

    public AnalyticsWriter(string dataFolder, int capacity, AnalyticsStats stats)
    {
        _dataFolder = dataFolder;
        _stats = stats;
        _queue = new BlockingCollection<AnalyticsRecord>(new ConcurrentQueue<AnalyticsRecord>(), Math.Max(1, capacity));
        _thread = new Thread(Run) { IsBackground = true, Name = "analytics writer" };
    }

    /// <summary>False once the folder or a file could not be written; everything after that is dropped.</summary>
    public bool IsOn => !_off;

    /// <summary>Makes the folder and checks it can be written; on failure the writer is off (one warning).</summary>
    public bool Open()
    {
        try
        {
            string folder = AnalyticsFiles.FolderIn(_dataFolder);
            Directory.CreateDirectory(folder);
            // A probe, so an unwritable folder is found now rather than by the first event; the day
            // file itself is made only when there is something to put in it.
            string probe = Path.Combine(folder, $".probe-{Environment.ProcessId}");
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            SwitchOff(e);
            return false;
        }
        _thread.Start();
        return true;
    }

    /// <summary>Queues without waiting; false when the queue is full or the writer is off.</summary>
    public bool TryEnqueue(AnalyticsRecord record, out string? dropReason)
    {
        if (_off)
        {
            dropReason = DropReasons.WRITER_OFF;
            return false;
        }
        Interlocked.Increment(ref _queued);
        bool added;
        try { added = _queue.TryAdd(record); }
        catch (InvalidOperationException) { added = false; } // closed while we were adding
        if (!added)
        {
            Interlocked.Decrement(ref _queued);
            dropReason = _off ? DropReasons.WRITER_OFF : DropReasons.QUEUE_FULL;
            return false;
        }
        dropReason = null;
        return true;
    }

    /// <summary>Waits until everything queued before the call is on disk (or the time is up).</summary>
    public bool Flush(TimeSpan timeout)
    {
        long target = Interlocked.Read(ref _queued);
        var deadline = DateTime.UtcNow + timeout;
        lock (_progressLock)
        {
            while (_done < target && _thread.IsAlive)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_progressLock, left);
            }
        }
        return true;
    }

    private void Run()
    {
        while (!_queue.IsCompleted)
        {
            AnalyticsRecord? first;
            try
            {
                if (!_queue.TryTake(out first, IDLE_WAIT_MS)) continue;
            }
            catch (InvalidOperationException) { break; }
            _batch.Clear();
            _batch.Add(first);
            while (_queue.TryTake(out var next)) _batch.Add(next);
            WriteBatch();
        }
        CloseFile();
    }

    private void WriteBatch()
    {
        int written = 0;
        if (!_off)
        {
            try
            {
                foreach (var record in _batch)
                {
                    var day = DateOnly.FromDateTime(record.Time);
                    if (_file == null || day != _fileDay)
                    {
                        _file?.Flush();
                        OpenDay(day);
                    }
                    _buffer.Clear();
                    using (var json = new Utf8JsonWriter(_buffer)) AnalyticsLineFormat.Write(json, record);
                    _buffer.Write(LINE_END);
                    _file!.Write(_buffer.WrittenSpan);
                    written++;
                }
                _file?.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                SwitchOff(e);
                // What was buffered but not flushed is not counted as written.
                written = 0;
            }
        }
        for (int i = 0; i < _batch.Count; i++)
        {
            if (i < written) _stats.CountWritten(_batch[i]);
            else _stats.CountDropped(DropReasons.WRITER_OFF);
        }
        lock (_progressLock)
        {
            _done += _batch.Count;
            Monitor.PulseAll(_progressLock);
        }
        _batch.Clear();
    }

    private void OpenDay(DateOnly day)
    {
        CloseFile();
        string path = AnalyticsFiles.PathFor(_dataFolder, day.ToDateTime(TimeOnly.MinValue));
        var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        try
        {
            // A line torn by an earlier kill gets its end, so the next line is not glued to it.
            if (file.Length > 0)
            {
                file.Seek(-1, SeekOrigin.End);
                int last = file.ReadByte();
                file.Seek(0, SeekOrigin.End);
                if (last != NEW_LINE) file.WriteByte(NEW_LINE);
            }
        }
        catch
        {
            file.Dispose();
            throw;
        }
        _file = file;
        _fileDay = day;
    }

    private void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (IOException) { }
        _file = null;
    }

    private void SwitchOff(Exception e)
    {
        if (_off) return;
        _off = true;
        Log.Warning($"Analytics is switched off: cannot write to \"{AnalyticsFiles.FolderIn(_dataFolder)}\" ({e.Message}). The game plays on.");
        lock (_progressLock) Monitor.PulseAll(_progressLock);
    }

    public void Dispose()
    {
        if (!_thread.IsAlive && _thread.ThreadState == ThreadState.Unstarted)
        {
            CloseFile();
            return;
        }
        Flush(TimeSpan.FromSeconds(5));
        _queue.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(5));
    }
}
