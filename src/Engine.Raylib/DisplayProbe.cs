using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Raylib's InitWindow carries on into GL set-up even when the windowing system cannot be reached, and the
/// process dies; so on Linux the X display is opened first and a missing one is an ordinary error.
/// </summary>
internal static partial class DisplayProbe
{
    private const int ATTEMPTS = 20;
    private const int WAIT_MS = 50;

    /// <summary>
    /// Opens a connection to the display and keeps it until disposed: an X server resets when its last
    /// client leaves, and a window opened during that reset fails. Null with a reason when there is no display.
    /// </summary>
    public static IDisposable? Hold(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return Nothing.Instance;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return Nothing.Instance;
            reason = "no display: DISPLAY is not set (run under a desktop session or xvfb-run)";
            return null;
        }
        try
        {
            for (int i = 0; i < ATTEMPTS; i++)
            {
                IntPtr d = XOpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero) return new Connection(d);
                // A server that is resetting refuses connections for a moment.
                Thread.Sleep(WAIT_MS);
            }
            reason = $"the X display \"{display}\" cannot be opened";
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without Xlib there is nothing to ask; let raylib try.
            return Nothing.Instance;
        }
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    private sealed class Nothing : IDisposable
    {
        public static readonly Nothing Instance = new();
        public void Dispose() { }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
