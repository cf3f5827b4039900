using System.Globalization;

namespace Kelvane.GameOps;

/// <summary>
/// The device as a desktop window stands in for it: the region of the system's culture, display metrics
/// from the window, no mute switch, no native end-of-ad signal and no advertising identifier.
/// </summary>
public sealed class DesktopDevice : INativeDevice
{
    /// <summary>The width of an ordinary phone in density-independent pixels.</summary>
    public const float PHONE_WIDTH_DP = 360f;

    /// <summary>Dots per inch at a density of 1, as phones count them.</summary>
    public const float BASELINE_DPI = 160f;

    private readonly World? _world;

    /// <param name="world">The world whose window is measured; null takes the world of the calling thread.</param>
    public DesktopDevice(World? world = null)
    {
        _world = world;
    }

    private World World => _world ?? World.Current;

    public string GetCountryCode()
    {
        var region = RegionInfo.CurrentRegion;
        // The invariant culture (a C or POSIX locale) names no country, as a locale without one would.
        return region.Name == "IV" ? "" : region.TwoLetterISORegionName;
    }

    /// <summary>
    /// The window is measured as the phone it stands in for: its width is taken as 360 dp, so the density
    /// grows with the window (a 540 x 960 window is 1.5, a 1080 x 1920 one 3.0, like a 480-dpi phone of
    /// that size). Banners and paddings in dp then cover the same share of the game as on a phone, and
    /// the device class and diagonal come out as a phone's. The monitor's own dpi would make a window a
    /// tablet of twelve inches with a banner a third of a phone's height.
    /// </summary>
    public DisplayMetrics GetDisplayMetrics()
    {
        var screen = World.Screen;
        int width = screen.Width, height = screen.Height;
        float density = DensityOf(width);
        float dpi = density * BASELINE_DPI;
        return new DisplayMetrics(width, height, density, dpi, dpi);
    }

    /// <summary>The density of a window this many pixels wide; a window with no width yet counts as one pixel.</summary>
    public static float DensityOf(int widthPixels) => Math.Max(1, widthPixels) / PHONE_WIDTH_DP;

    // A desktop has no mute switch: a check ends at once and the answer is not muted.
    public void CheckSoundSwitchStatus() { }
    public bool IsCheckingSoundSwitch => false;
    public bool IsMuted => false;

    // The end of a fullscreen ad is known only from the ad network's events.
    public void InitAdClosedObserver() { }
    public void StartPlayingFullscreenAd() { }
    public void FullScreenAdClosed() { }
    public bool IsFullScreenAdNativeClosed => false;

    /// <summary>There is no advertising identifier on a desktop: tracking is limited, and the answer says why.</summary>
    public void RequestAdvertisingIdentifier(AdvertisingIdCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        World.MainThread.Enqueue(() => callback("", false, "not supported"));
    }
}
