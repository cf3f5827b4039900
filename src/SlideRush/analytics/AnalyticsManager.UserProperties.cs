using System.Collections;
using System.Globalization;

namespace Kelvane.GameOps;

public partial class AnalyticsManager
{
    public const string KEY_USER_PROPERTY_JOIN_DATE = "USER_PROPERTY_JOIN_DATE";
    public const string KEY_USER_PROPERTY_VERSION = "USER_PROPERTY_VERSION";
    public const string KEY_USER_PROPERTY_DEVICE_TYPE = "USER_PROPERTY_DEVICE_TYPE";
    public const string KEY_USER_PROPERTY_RETAINEDDAYS = "USER_PROPERTY_RETAINEDDAYS";

    private const double TABLET_DIAGONAL_INCHES = 6.5;

    /// <summary>The device's display metrics; the device helper replaces the window-based default.</summary>
    public Func<DisplayMetrics> DisplayMetricsProvider { get; set; }

    /// <summary>Asks for the advertising identifier; the answer must come in a later frame.</summary>
    public Action<AdvertisingIdCallback> AdvertisingIdRequester { get; set; }

    /// <summary>The user-property routine is under way (its handle is set and it still runs).</summary>
    public bool IsReportingUserProperties => _reportUserPropertiesRoutine is { IsRunning: true };

    private sealed class ReportState
    {
        public required AnalyticsManager Manager;
        public bool WaitingAdvertisingId;
    }

    private static DisplayMetrics DefaultDisplayMetrics() => NativeHelper.GetDisplayMetrics();

    // A desktop has no advertising identifier: tracking counts as limited.
    private void DefaultAdvertisingIdRequest(AdvertisingIdCallback callback) =>
        _appService.RunOnMainThread(() => callback("", false, "not supported"));

    private void StartReportUserProperties()
    {
        _reportUserPropertiesRoutine = null;
        _reportUserPropertiesRoutine = _appService.StartRoutine(ReportUserProperties());
    }

    /// <summary>"Phone" or "Tablet", then the shorter and the longer side in density-independent pixels.</summary>
    public static string DeviceType(DisplayMetrics m)
    {
        double w = m.WidthPixels, h = m.HeightPixels;
        double diagonal = Math.Sqrt(Math.Pow(w / m.Xdpi, 2) + Math.Pow(h / m.Ydpi, 2));
        string kind = diagonal < TABLET_DIAGONAL_INCHES ? "Phone" : "Tablet";
        int shortSide = (int)(Math.Min(w, h) / m.Density);
        int longSide = (int)(Math.Max(w, h) / m.Density);
        return string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", kind, shortSide, longSide);
    }

    private IEnumerator ReportUserProperties()
    {
        // Whatever ends the routine, a later session may start it again.
        try
        {
            var state = new ReportState { Manager = this };
            while (!_appService.IsFirebaseReady) yield return null;

            if (Prefs.GetString(KEY_USER_PROPERTY_DEVICE_TYPE, "").Length == 0)
            {
                string device = DeviceType(DisplayMetricsProvider());
                _client.SetUserProperty("Device", device);
                Prefs.SetString(KEY_USER_PROPERTY_DEVICE_TYPE, device);
                // Saved at once: sent once per install, so a later crash must not lose that it was.
                Prefs.Save();
            }
            PlayerInfo.Device = Prefs.GetString(KEY_USER_PROPERTY_DEVICE_TYPE, "");

            state.WaitingAdvertisingId = true;
            AdvertisingIdRequester((advertisingId, trackingEnabled, error) =>
            {
                bool limited = !(trackingEnabled && string.IsNullOrEmpty(error) && !string.IsNullOrEmpty(advertisingId));
                state.Manager._client.SetUserProperty("LimitedAdTracking", limited ? "True" : "False");
                state.WaitingAdvertisingId = false;
                state.Manager.PlayerInfo.LimitedAdTracking = limited;
            });
            while (state.WaitingAdvertisingId) yield return null;

            if (Prefs.GetString(KEY_USER_PROPERTY_JOIN_DATE, "").Length == 0)
            {
                var local = ToLocal(_firstOpenDate);
                string joinDate = string.Format(CultureInfo.InvariantCulture, "{0}{1:00}{2:00}", local.Year, local.Month, local.Day);
                _client.SetUserProperty("JoinDate", joinDate);
                Prefs.SetString(KEY_USER_PROPERTY_JOIN_DATE, joinDate);
                Prefs.Save();
            }
            PlayerInfo.JoinDate = Prefs.GetString(KEY_USER_PROPERTY_JOIN_DATE, "");

            string version = _world.Application.Version;
            if (Prefs.GetString(KEY_USER_PROPERTY_VERSION, "") != version)
            {
                _client.SetUserProperty("Version", version);
                Prefs.SetString(KEY_USER_PROPERTY_VERSION, version);
                Prefs.Save();
            }
            PlayerInfo.Version = Prefs.GetString(KEY_USER_PROPERTY_VERSION, "");

            // Driven here rather than yielded, so an error inside it still reaches this routine's finally.
            var retained = ReportUserRetainedDays();
            while (retained.MoveNext()) yield return retained.Current;
        }
        finally
        {
            _reportUserPropertiesRoutine = null;
        }
        OnRequiredUserPropertiesReported?.Invoke();
    }

    private IEnumerator ReportUserRetainedDays()
    {
        if (Prefs.GetInt(KEY_USER_PROPERTY_RETAINEDDAYS, -1) == _retainedDays) yield break;
        Prefs.SetInt(KEY_USER_PROPERTY_RETAINEDDAYS, _retainedDays);
        Prefs.Save();
        if (_retainedDays <= 0) yield break;
        while (!_appService.IsFirebaseReady) yield return null;
        _client.SetUserProperty("RetainedDays", _retainedDays.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Waits until the analytics client is ready, then sets one user property on it.</summary>
    private IEnumerator ReportFirebaseUserProperty(string property, string value)
    {
        while (!_appService.IsFirebaseReady) yield return null;
        _client.SetUserProperty(property, value);
    }

    private DateTime ToLocal(DateTime utc) => TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), _world.Time.TimeZone);
}
