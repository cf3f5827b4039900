using System.Globalization;

namespace Kelvane.GameOps;

/// <summary>
/// Device queries the services need of the operating system. Nothing is cached: every call asks the
/// device again. The device is replaceable, so tests can be a muted phone or a broken locale.
/// </summary>
public static class NativeHelper
{
    private static INativeDevice _device = new DesktopDevice();

    /// <summary>The device asked; the desktop window by default.</summary>
    public static INativeDevice Device
    {
        get => _device;
        set => _device = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static string getIDFA() => "";

    public static string getIDFV() => "";

    /// <summary>The country of the system's region; "US" when asking fails.</summary>
    public static string GetCountryCode()
    {
        try
        {
            return _device.GetCountryCode() ?? "";
        }
        catch (Exception)
        {
            return "US";
        }
    }

    /// <summary>The English name of the region of <see cref="GetCountryCode"/>; an empty or unknown code raises.</summary>
    public static string GetCountry()
    {
        string code = GetCountryCode();
        if (code.Length == 0) throw new ArgumentException("The device's locale names no country.");
        return new RegionInfo(code).EnglishName;
    }

    public static bool IsMuted() => _device.IsMuted;

    public static bool IsCheckingSoundSwitch() => _device.IsCheckingSoundSwitch;

    public static void CheckSoundSwitchStatus() => _device.CheckSoundSwitchStatus();

    /// <summary>Pixels per density-independent pixel; errors of the device reach the caller.</summary>
    public static float GetDeviceNativeScale() => DensitySource();

    /// <summary>The density answer alone; ad tests put a phone's own in.</summary>
    public static Func<float> DensitySource { get; set; } = WindowDensity;

    /// <summary>The device's own density.</summary>
    public static float WindowDensity() => _device.GetDisplayMetrics().Density;

    /// <summary>The density a window of this size has when measured as a phone (see <see cref="DesktopDevice"/>).</summary>
    public static float DensityOf(Screen screen) => DesktopDevice.DensityOf(screen.Width);

    public static float GetDeviceScreenSizeHorizontal() => _device.GetDisplayMetrics().WidthPixels;

    public static float GetDeviceScreenSizeVertical() => _device.GetDisplayMetrics().HeightPixels;

    public static DisplayMetrics GetDisplayMetrics() => _device.GetDisplayMetrics();

    public static void InitAdClosedObserver() => _device.InitAdClosedObserver();

    public static void StartPlayingFullscreenAd() => _device.StartPlayingFullscreenAd();

    public static void FullScreenAdClosed() => _device.FullScreenAdClosed();

    public static bool IsFullScreenAdNativeClosed() => _device.IsFullScreenAdNativeClosed;

    /// <summary>The answer comes in a later frame on the main thread, never inside the call.</summary>
    public static void RequestAdvertisingIdentifier(AdvertisingIdCallback callback) => _device.RequestAdvertisingIdentifier(callback);
}
