using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>
/// Replaces a file whole: the bytes go to a temporary file created exclusively under a random name in
/// the same folder, are flushed to disk, and the temporary file is renamed over the target; then the
/// folder itself is flushed, so a power cut cannot roll the rename back.
/// </summary>
public static class AtomicFile
{
    /// <summary>What every temporary name starts with after the target's own name.</summary>
    public const string TEMP_MARK = ".tmp-";

    private const int CREATE_ATTEMPTS = 8;

    public static void Write(string path, ReadOnlySpan<byte> data)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(dir);
        string tmp = CreateTemp(full, out var stream);
        try
        {
            using (stream)
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        FlushFolder(dir);
    }

    /// <summary>
    /// A new file that did not exist before: exclusive creation fails on anything already at the name,
    /// a planted symbolic link included, so nothing outside the folder is ever written through it.
    /// </summary>
    private static string CreateTemp(string full, out FileStream stream)
    {
        Span<byte> random = stackalloc byte[6];
        for (int attempt = 1; ; attempt++)
        {
            // The name needs only to be unlikely to clash (creation is exclusive); the crypto generator
            // would load the TLS library into a process that never uses it otherwise (some 5 MB).
            Random.Shared.NextBytes(random);
            string tmp = full + TEMP_MARK + Convert.ToHexStringLower(random);
            try
            {
                stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                return tmp;
            }
            catch (IOException) when (attempt < CREATE_ATTEMPTS && Path.Exists(tmp))
            {
            }
        }
    }

    /// <summary>Removes temporary files a killed writer left beside <paramref name="path"/>.</summary>
    public static void DeleteStaleTemps(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return;
        try
        {
            foreach (var stale in Directory.EnumerateFiles(dir, Path.GetFileName(full) + TEMP_MARK + "*"))
                TryDelete(stale);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Makes a rename in <paramref name="dir"/> durable. Windows journals its metadata itself.</summary>
    public static void FlushFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Native.open(dir, 0);
        if (fd < 0) return;
        Native.fsync(fd);
        Native.close(fd);
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc")]
        public static extern int close(int fd);
    }
}
