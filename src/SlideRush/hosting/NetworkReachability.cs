using System.Net.NetworkInformation;

/// <summary>
/// Keeps <see cref="Application.InternetReachable"/> in step with the system's network state, or
/// holds it off for an offline run. Ad failures are reported only while some network is reachable.
/// </summary>
public sealed class NetworkReachability : IDisposable
{
    private readonly Application _application;
    private readonly Func<bool> _probe;
    private bool _watching;

    /// <param name="probe">Tells whether some network is up; the system's answer by default.</param>
    public NetworkReachability(Application application, bool offline, Func<bool>? probe = null)
    {
        _application = application;
        _probe = probe ?? IsSystemNetworkAvailable;
        if (offline)
        {
            application.InternetReachable = false;
            return;
        }
        Refresh();
        if (probe != null) return;
        try
        {
            // Raised on a system thread; a plain bool write is all it does.
            NetworkChange.NetworkAvailabilityChanged += OnAvailabilityChanged;
            _watching = true;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException)
        {
            Log.Warning($"The network state cannot be watched ({e.Message}); it is read once at start.");
        }
    }

    /// <summary>Reads the network state again.</summary>
    public void Refresh() => _application.InternetReachable = _probe();

    private void OnAvailabilityChanged(object? sender, NetworkAvailabilityEventArgs e) => _application.InternetReachable = e.IsAvailable;

    private static bool IsSystemNetworkAvailable()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            // The system would not say; assume a network rather than silently dropping every report.
            return true;
        }
    }

    public void Dispose()
    {
        if (!_watching) return;
        _watching = false;
        NetworkChange.NetworkAvailabilityChanged -= OnAvailabilityChanged;
    }
}
