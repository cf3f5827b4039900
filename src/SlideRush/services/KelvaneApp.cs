namespace Kelvane.GameOps;

public delegate void AppPaused(bool pauseStatus);

/// <summary>
/// The app services hub: owns the app-wide services and passes the application's pause and focus
/// notifications on to them. One per app; a second one stays inert.
/// </summary>
public class KelvaneApp : Component
{
    public static KelvaneApp? Instance { get; private set; }

    // A field-like event swaps its delegate whole on every change, so subscribing from any thread is safe.
    /// <summary>Raised when the app goes to the background (true) or returns (false).</summary>
    public event AppPaused? OnAppPaused;

    public bool IsAppPaused { get; private set; }

    /// <summary>The advertising manager; none until ads are set up.</summary>
    public IAdManager? AdManager { get; internal set; }

    protected override void Awake()
    {
        // A hub left behind in another world (an earlier test, say) no longer counts.
        if (Instance != null && Instance.IsAlive && Instance.GameObject.World == GameObject.World)
        {
            Log.Error("Kelvane instance is already created!");
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // Any hub that goes clears the slot, an inert second one included.
        Instance = null;
    }

    public void SubscribeAppPause(AppPaused listener) => OnAppPaused += listener;

    public void UnSubscribeAppPause(AppPaused listener) => OnAppPaused -= listener;

    /// <summary>Runs <paramref name="action"/> once on the main thread in a later frame, never inside this call.</summary>
    public void RunOnMainThread(Action action) => World.MainThread.Enqueue(action);

    protected override void OnApplicationPause(bool paused) => HandlePause(paused);

    protected override void OnApplicationFocus(bool focused) => HandlePause(!focused);

    // A focus loss followed by a pause (or a resume followed by focus) makes one event, not two.
    private void HandlePause(bool pauseStatus)
    {
        if (pauseStatus != IsAppPaused) OnAppPaused?.Invoke(pauseStatus);
        IsAppPaused = pauseStatus;
    }
}
