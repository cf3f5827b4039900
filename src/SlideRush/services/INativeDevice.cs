namespace Kelvane.GameOps;

/// <summary>
/// What the device helper asks of the device. The desktop one answers for a window; tests put in
/// one that drives a sound-switch check over frames, a muted device or a failing region lookup.
/// </summary>
public interface INativeDevice
{
    /// <summary>The two-letter country of the system's region, or the empty text when none is set; may throw.</summary>
    string GetCountryCode();

    /// <summary>The display: pixels, pixels per density-independent pixel and dots per inch.</summary>
    DisplayMetrics GetDisplayMetrics();

    /// <summary>Starts a check of the hardware mute switch.</summary>
    void CheckSoundSwitchStatus();

    bool IsCheckingSoundSwitch { get; }

    /// <summary>The answer of the last sound-switch check.</summary>
    bool IsMuted { get; }

    void InitAdClosedObserver();

    void StartPlayingFullscreenAd();

    /// <summary>May be called from the ad SDK's thread.</summary>
    void FullScreenAdClosed();

    bool IsFullScreenAdNativeClosed { get; }

    /// <summary>Asks for the advertising identifier; the answer comes on the main thread in a later frame, never inside the call.</summary>
    void RequestAdvertisingIdentifier(AdvertisingIdCallback callback);
}
