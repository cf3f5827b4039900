using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Raylib's InitWindow carries on into GL set-up even when the windowing system cannot be reached, and the
/// process dies; so on Linux the display is checked first and a missing one is an ordinary error.
/// </summary>
internal static partial class DisplayProbe
{
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
            reason = "no display: DISPLAY is not set (run under a desktop session or xvfb-run)";
            return false;
        }
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                reason = $"the X display \"{display}\" cannot be opened";
                return false;
            }
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without Xlib there is nothing to ask; let raylib try.
            return true;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
