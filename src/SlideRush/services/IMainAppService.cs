using System.Collections;

namespace Kelvane.GameOps;

public delegate void AppPaused(bool pauseStatus);

public delegate void AppPerfChanged(bool lowPerformance);

/// <summary>What the hub offers the app-wide services: the main thread, routines and the app's events.</summary>
public interface IMainAppService
{
    /// <summary>Returns at once; <paramref name="action"/> runs later, once, on the main thread.</summary>
    void RunOnMainThread(Action action);

    /// <summary>Starts a routine on the hub; the first step runs inside the call. None when it already ended.</summary>
    Routine? StartRoutine(IEnumerator routine);

    void StopRoutine(Routine? routine);

    bool IsAppPaused { get; }

    bool ShouldMuteVideoAd();

    /// <summary>The analytics service reported itself available.</summary>
    bool IsFirebaseReady { get; }

    void SetAppInputActive(bool active);

    void SubscribeAppPause(AppPaused listener);
    void UnSubscribeAppPause(AppPaused listener);
    void SubscribeAppQuit(Action listener);
    void UnSubscribeAppQuit(Action listener);
    void SubscribeAppPerfChanged(AppPerfChanged listener);
    void UnSubscribeAppPerfChanged(AppPerfChanged listener);
    void SubscribeAppDateChanged(Action onDateChanged);
    void UnSubscribeAppDateChanged(Action onDateChanged);
}
