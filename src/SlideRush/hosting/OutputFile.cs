using System.Runtime.InteropServices;

/// <summary>
/// Checks a path the command line names for the game to write (the report, a screenshot): the game
/// replaces a regular file there, and refuses anything else (a folder, a link, a device, a pipe).
/// </summary>
public static class OutputFile
{
    /// <summary>Null when the game may write at <paramref name="path"/>; else why not.</summary>
    public static string? Refusal(string path)
    {
        string full = Path.GetFullPath(path);
        var info = new FileInfo(full);
        if (info.LinkTarget != null) return $"\"{path}\" is a symbolic link, not a regular file";
        if (Directory.Exists(full)) return $"\"{path}\" is a folder, not a regular file";
        if (!info.Exists) return null;
        return FileKind(full) switch
        {
            Kind.Regular or Kind.Unknown => null,
            _ => $"\"{path}\" is a device, a pipe or a socket, not a regular file",
        };
    }

    private enum Kind { Unknown, Regular, Other }

    private const int S_IFMT = 0xF000;
    private const int S_IFREG = 0x8000;

    /// <summary>The file's type from the runtime's own stat shim, without following a link.</summary>
    private static Kind FileKind(string full)
    {
        if (OperatingSystem.IsWindows()) return Kind.Unknown;
        try
        {
            // Flags then Mode lead the runtime's status record; the buffer leaves room for the rest of it.
            Span<int> status = stackalloc int[64];
            if (Native.LStat(full, ref MemoryMarshal.GetReference(status)) != 0) return Kind.Unknown;
            return (status[1] & S_IFMT) == S_IFREG ? Kind.Regular : Kind.Other;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Kind.Unknown;
        }
    }

    private static class Native
    {
        [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true)]
        public static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, ref int status);
    }
}
