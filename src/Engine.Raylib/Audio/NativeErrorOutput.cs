using System.Runtime.InteropServices;
using Engine.App;

namespace Engine.Raylib.Audio;

/// <summary>
/// Runs a native call with the process's error output (file descriptor 2) sent to a temporary file.
/// The sound library prints dozens of lines there when a machine has no sound card; the game says it
/// in one line of its own, and what the library said goes to the log for whoever debugs it.
/// </summary>
internal static class NativeErrorOutput
{
    private const int STDERR = 2;
    private const int O_WRONLY = 1;

    public static T Captured<T>(Func<T> call)
    {
        T result = Captured(call, out string text);
        foreach (var line in text.Split('\n'))
            if (line.Length > 0) Log.Info($"Sound library: {line}");
        return result;
    }

    /// <summary>The call's result, and in <paramref name="text"/> what was written to the error output meanwhile.</summary>
    public static T Captured<T>(Func<T> call, out string text)
    {
        text = "";
        if (OperatingSystem.IsWindows()) return call();
        string file = Path.GetTempFileName();
        int saved = -1, target = -1;
        try
        {
            Console.Error.Flush();
            saved = Native.dup(STDERR);
            target = Native.open(file, O_WRONLY);
            if (saved < 0 || target < 0 || Native.dup2(target, STDERR) < 0) return call();
            try
            {
                return call();
            }
            finally
            {
                Native.dup2(saved, STDERR);
            }
        }
        finally
        {
            if (target >= 0) Native.close(target);
            if (saved >= 0) Native.close(saved);
            text = Take(file);
        }
    }

    private static string Take(string file)
    {
        try
        {
            string text = File.ReadAllText(file);
            File.Delete(file);
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int dup(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int dup2(int fd, int fd2);

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc")]
        public static extern int close(int fd);
    }
}
