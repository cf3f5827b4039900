using System.Diagnostics;
using System.Numerics;

namespace Engine.App;

/// <summary>What the platform tells the game about the application and the device.</summary>
public sealed class Application
{
    public int TargetFrameRate { get; set; } = 60;
    public bool MultiTouchEnabled { get; set; } = true;
    public bool RunInBackground { get; set; }
    public bool IsEditor => false;
    public bool IsPaused { get; private set; }
    public bool IsFocused { get; private set; } = true;
    public bool QuitRequested { get; private set; }
    public bool InternetReachable { get; set; }
    public string DataPath { get; set; } = AppContext.BaseDirectory;
    /// <summary>The folder the game ships in: the only place local pages are opened from.</summary>
    public string ContentPath { get; set; } = AppContext.BaseDirectory;
    public string Version { get; set; } = "1.0.0";

    /// <summary>Replaced by hosts and tests; by default starts the system browser without a shell.</summary>
    public Func<string, bool> UrlOpener { get; set; } = OpenInSystemBrowser;

    internal event Action<bool>? PauseChanged;
    internal event Action<bool>? FocusChanged;
    internal event Action? Quitting;

    /// <summary>Called by the host when the window is minimised or restored.</summary>
    public void NotifyPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    public void NotifyFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>The host's way to hand the C heap's free pages back to the system; none where it has none.</summary>
    public Action? TrimNativeHeap { get; set; }

    /// <summary>
    /// After a large change, such as a level let go: the collector compacts every generation and returns what
    /// it freed, and the host's C heap hands back its free pages. Neither does so by itself soon (the freed
    /// memory stays with the process for the next allocations), so memory would settle at the highest any
    /// change needed. Blocks for some milliseconds unless <paramref name="inBackground"/>: call it while nothing on
    /// the screen moves.
    /// </summary>
    /// <param name="inBackground">
    /// For a moment the screen still moves: the collection runs beside the game (a pause of a millisecond or two)
    /// and moves nothing, so what it frees is reused by the next allocations but stays with the process.
    /// </param>
    public void ReleaseFreedMemory(bool inBackground = false)
    {
        if (inBackground) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false);
        else GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap?.Invoke();
    }

    /// <summary>
    /// Collects and compacts the young generations only: a few milliseconds after a large change, where a full
    /// collection would move every survivor of it. Called a frame before <see cref="ReleaseFreedMemory"/> it
    /// splits that pause in two.
    /// </summary>
    public void CollectYoungObjects() => GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: true);

    /// <summary>Called by the host once, when the application is about to close.</summary>
    public void NotifyQuit() => Quitting?.Invoke();

    public void Quit() => QuitRequested = true;

    /// <summary>Opens an http or https address, or a file the game ships, in the system browser.</summary>
    public bool OpenURL(string url)
    {
        if (!IsOpenableUrl(url, ContentPath))
        {
            Log.Warning($"Refused to open \"{url}\": only http and https addresses and pages the game ships are opened.");
            return false;
        }
        return UrlOpener(url);
    }

    public static bool IsOpenableUrl(string url) => IsOpenableUrl(url, AppContext.BaseDirectory);

    /// <summary>
    /// An http or https address, or an HTML page that exists under <paramref name="contentRoot"/>.
    /// Any other local file is refused: the system opener would run scripts and launchers it is given.
    /// </summary>
    public static bool IsOpenableUrl(string? url, string contentRoot)
    {
        if (string.IsNullOrEmpty(url)) return false;
        foreach (char c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return uri.Host.Length > 0;
        if (!uri.IsFile || uri.IsUnc) return false;
        string ext = Path.GetExtension(uri.LocalPath);
        if (!ext.Equals(".html", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".htm", StringComparison.OrdinalIgnoreCase)) return false;
        string full = Path.GetFullPath(uri.LocalPath);
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot)) + Path.DirectorySeparatorChar;
        var cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.StartsWith(root, cmp) && File.Exists(full);
    }

    private static bool OpenInSystemBrowser(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            // The address is one argument of a program started directly: no shell sees it.
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open \"{url}\": {e.Message}");
            return false;
        }
    }
}

/// <summary>Screen metrics in pixels; the origin is the bottom-left corner, y up.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
    public float Dpi { get; set; } = 96f;
    /// <summary>The area not covered by notches or system bars, in pixels.</summary>
    public Rect SafeArea { get; set; } = new(0, 0, 1080, 1920);

    public void Resize(int width, int height)
    {
        bool fullSafe = SafeArea.X == 0 && SafeArea.Y == 0 && SafeArea.Width == Width && SafeArea.Height == Height;
        Width = width;
        Height = height;
        if (fullSafe) SafeArea = new Rect(0, 0, width, height);
    }
}

/// <summary>An axis-aligned rectangle; Y grows upwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}
