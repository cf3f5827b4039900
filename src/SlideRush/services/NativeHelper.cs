using System.Globalization;

namespace Kelvane.GameOps;

/// <summary>
/// Device queries the services need from the operating system: display density, screen size, country,
/// and the sound-switch and ad-closed hooks. A desktop has no hardware mute switch and no native ad view,
/// so those hooks answer at once with fixed values. Nothing is cached: every call asks again.
/// </summary>
public static class NativeHelper
{
    /// <summary>Width of a typical phone in density-independent pixels: a portrait window is measured as that phone.</summary>
    public const float PHONE_WIDTH_DP = 360f;

    /// <summary>Where the screen metrics come from; tests and hosts may replace it. Defaults to the current world's screen.</summary>
    public static Func<Screen?> ScreenSource { get; set; } = () => World.CurrentOrNull?.Screen;

    /// <summary>The device's region code; replaceable for tests. A failure gives "US".</summary>
    public static Func<string> RegionSource { get; set; } = () => RegionInfo.CurrentRegion.TwoLetterISORegionName;

    public static string getIDFA() => "";

    public static string getIDFV() => "";

    public static string GetCountryCode()
    {
        try
        {
            return RegionSource() ?? "US";
        }
        catch (Exception)
        {
            return "US";
        }
    }

    /// <summary>The English name of the region of <see cref="GetCountryCode"/>; an empty or unknown code is an error.</summary>
    public static string GetCountry() => new RegionInfo(GetCountryCode()).EnglishName;

    public static bool IsMuted() => false;

    public static bool IsCheckingSoundSwitch() => false;

    public static void CheckSoundSwitchStatus() { }

    /// <summary>
    /// Pixels per density-independent pixel. A window has no phone density of its own, so its width is
    /// taken as a phone's 360 dp: banners then take the share of the window they take on a phone.
    /// </summary>
    public static float GetDeviceNativeScale() => DensitySource();

    /// <summary>The density answer; tests put a device's own in.</summary>
    public static Func<float> DensitySource { get; set; } = WindowDensity;

    public static float WindowDensity() => DensityOf(ScreenSource() ?? throw new InvalidOperationException("No screen to measure."));

    /// <summary>The density a window of this size has as a 360 dp phone.</summary>
    public static float DensityOf(Screen screen) => Math.Max(1, screen.Width) / PHONE_WIDTH_DP;

    public static float GetDeviceScreenSizeHorizontal() => ScreenSource()?.Width ?? 0;

    public static float GetDeviceScreenSizeVertical() => ScreenSource()?.Height ?? 0;

    public static void InitAdClosedObserver() { }

    public static void StartPlayingFullscreenAd() { }

    public static void FullScreenAdClosed() { }

    public static bool IsFullScreenAdNativeClosed() => false;
}
