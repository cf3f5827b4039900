namespace Engine.Resources;

/// <summary>
/// Files that two parts read at start-up (a font's metrics here and its glyphs in the window's backend):
/// whoever knows both will come shares the file for that many readers, the first to read it reads it
/// from disk and the others get the same bytes, which are let go once the last reader has had them.
/// A file nobody shared is simply read.
/// </summary>
public static class SharedFiles
{
    private sealed class Entry
    {
        public int Readers;
        public byte[]? Bytes;
    }

    private static readonly Dictionary<string, Entry> _shared = new(StringComparer.Ordinal);

    /// <summary>Expects <paramref name="readers"/> reads of the file, of which only the first goes to the disk.</summary>
    public static void Share(string path, int readers)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(readers, 1);
        string key = Path.GetFullPath(path);
        lock (_shared)
        {
            if (_shared.TryGetValue(key, out var entry)) entry.Readers += readers;
            else _shared[key] = new Entry { Readers = readers };
        }
    }

    /// <summary>The file's bytes: read now, or handed on from the reader that read it for a share.</summary>
    public static byte[] ReadAllBytes(string path)
    {
        string key = Path.GetFullPath(path);
        Entry? entry;
        lock (_shared)
        {
            if (!_shared.TryGetValue(key, out entry)) return File.ReadAllBytes(path);
        }
        // Two readers at once: one reads, the other waits for its bytes rather than reading again.
        lock (entry)
        {
            byte[] bytes;
            try
            {
                bytes = entry.Bytes ??= File.ReadAllBytes(path);
            }
            catch
            {
                // A file that cannot be read is this reader's error, and each later reader's own.
                Done(key, entry);
                throw;
            }
            Done(key, entry);
            return bytes;
        }
    }

    /// <summary>Ends a share whose readers may not all come (a start-up that failed half way): its bytes are let go.</summary>
    public static void Drop(string path)
    {
        lock (_shared) _shared.Remove(Path.GetFullPath(path));
    }

    /// <summary>Files shared and not yet read by all their readers (for tests).</summary>
    public static int Pending
    {
        get { lock (_shared) return _shared.Count; }
    }

    private static void Done(string key, Entry entry)
    {
        lock (_shared)
        {
            if (--entry.Readers > 0) return;
            entry.Bytes = null;
            if (_shared.TryGetValue(key, out var current) && current == entry) _shared.Remove(key);
        }
    }
}
