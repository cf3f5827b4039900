/*
 * Passes the manager's calls on to the analytics client, with the app service's IsFirebaseReady
 * flag deciding between sending at once and queueing. The constructor starts one routine that
 * checks the flag each frame, empties the three lists when it turns true, and ends. There is no
 * second flush, so the class relies on the flag staying true from then on. Parameter values are
 * converted when they are sent, not when they are queued.
 */
using System.Collections;
using System.Globalization;
using LocalAnalytics;

namespace Kelvane.GameOps;

/// <summary>
/// Hands events, user properties and screen names to the analytics client. Until the hub reports the
/// client ready it queues them, then sends the queue: events first, then properties, then screen views.
/// </summary>
public class FirebaseAnalyticsAgent : IAnalyticsAgent
{
    /// <summary>
    /// Null Parameters marks an event logged without a map, and the flush uses that to pick the
    /// matching method.
    /// </summary>
    public readonly record struct EventData(string EventName, OrderedDictionary<string, object?>? Parameters);
    public readonly record struct UserProperty(string Name, string Value);
    public readonly record struct SceneData(string Name, string Class);

    /// <summary>
    /// Applies to text values in ToParameter; event and parameter names are not cut.
    /// </summary>
    public const int MAX_TEXT_LENGTH = 100;

    private readonly List<EventData> _pendingEvents;
    private readonly List<UserProperty> _pendingUserProperties;
    private readonly List<SceneData> _pendingSceneNames;
    private readonly IMainAppService _appService;
    private readonly IAnalyticsClient _client;

    public FirebaseAnalyticsAgent(IMainAppService appService)
        : this(appService, AnalyticsClient.For(World.Current))
    {
    }

    public FirebaseAnalyticsAgent(IMainAppService appService, IAnalyticsClient client)
    {
        _pendingEvents = new List<EventData>();
        _pendingUserProperties = new List<UserProperty>();
        _pendingSceneNames = new List<SceneData>();
        _appService = appService;
        _client = client;
        // Started last because the routine reads _appService and the three lists.
        _appService.StartRoutine(WaitForFirebaseReady());
    }

    /// <summary>
    /// False makes the manager send its general events here, while events for user-acquisition
    /// agents arrive only when tracked with allAgents.
    /// </summary>
    public bool IsUAAgent => false;

    /// <summary>Items waiting for the client, by kind.</summary>
    public int PendingEvents => _pendingEvents.Count;
    public int PendingUserProperties => _pendingUserProperties.Count;
    public int PendingSceneNames => _pendingSceneNames.Count;

    private bool IsReady => _appService.IsFirebaseReady;

    public void LogSceneName(string sceneName, string sceneClass)
    {
        if (IsReady) SendSceneName(sceneName, sceneClass);
        else _pendingSceneNames.Add(new SceneData(sceneName, sceneClass));
    }

    public void SetUserProperty(string name, string value)
    {
        if (IsReady) _client.SetUserProperty(name, value);
        else _pendingUserProperties.Add(new UserProperty(name, value));
    }

    public void LogEvent(string eventName)
    {
        if (IsReady) _client.LogEvent(eventName);
        else _pendingEvents.Add(new EventData(eventName, null));
    }

    /// <summary>Queued as the map itself: what the owner changes before the flush is what is sent.</summary>
    public void LogEventWithParameters(string eventName, OrderedDictionary<string, object?> parameters)
    {
        if (IsReady) _client.LogEvent(eventName, ToParameters(parameters));
        else _pendingEvents.Add(new EventData(eventName, parameters));
    }

    /// <summary>
    /// Empty, like the ad methods below: revenue and ad calls neither send nor queue anything on
    /// this agent.
    /// </summary>
    public void LogRevenue(string eventName, double value, string currency, string transactionId, string productId) { }

    /// <summary>
    /// Goes through LogEvent, so it is queued like other events if the third session begins before
    /// the client is ready.
    /// </summary>
    public void LogLoyalUser() => LogEvent("LoyalUsers");

    public void LogShowBannerAd() { }

    public void LogShowInterstitialAd() { }

    public void LogBannerAdClicked(string adUnitId, string adNetwork) { }

    public void LogInterstitialAdClicked(string adUnitId, string adNetwork) { }

    public void LogCompleteRewardedAd(string adUnitId, string adNetwork) { }

    private void SendSceneName(string sceneName, string sceneClass) =>
        _client.LogEvent(AnalyticsNames.EVENT_SCREEN_VIEW,
            new Parameter(AnalyticsNames.PARAMETER_SCREEN_NAME, sceneName),
            new Parameter(AnalyticsNames.PARAMETER_SCREEN_CLASS, sceneClass));

    /// <summary>One client parameter per entry, in the map's order.</summary>
    public static Parameter[] ToParameters(OrderedDictionary<string, object?> parameters)
    {
        // Sized from the map's count, so an empty map gives an empty array rather than null.
        var result = new Parameter[parameters.Count];
        int i = 0;
        foreach (var (name, value) in parameters) result[i++] = ToParameter(name, value);
        return result;
    }

    public static Parameter ToParameter(string name, object? value)
    {
        switch (value)
        {
            // These types all fit a signed 64-bit integer, so the conversion cannot overflow;
            // ulong may not fit and has its own cases.
            case sbyte or byte or short or ushort or int or uint or long:
                return new Parameter(name, Convert.ToInt64(value, CultureInfo.InvariantCulture));
            // The guarded case must stay ahead of the plain ulong one, which would otherwise take
            // small values too and send them as text.
            case ulong u when u <= long.MaxValue:
                return new Parameter(name, (long)u);
            case ulong u:
                // Too large for the client's integer: sent as its digits rather than lost.
                return new Parameter(name, u.ToString(CultureInfo.InvariantCulture));
            case float f:
                return new Parameter(name, (double)f);
            case double d:
                return new Parameter(name, d);
            default:
                // Formattable values use the invariant culture, so decimal 1.5 becomes "1.5" on a
                // device that writes decimal commas. A bool is not formattable and becomes "True"
                // or "False"; null becomes an empty string.
                string text = value switch
                {
                    null => "",
                    IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
                    _ => value.ToString() ?? "",
                };
                if (text.Length > MAX_TEXT_LENGTH) text = text[..MAX_TEXT_LENGTH];
                return new Parameter(name, text);
        }
    }

    private IEnumerator WaitForFirebaseReady()
    {
        while (!IsReady) yield return null;

        if (_pendingEvents.Count > 0)
        {
            // Replays through the public methods, which send directly because IsReady is now true.
            // Were it false, they would add to the list being looped over, and the loop would
            // throw.
            foreach (var e in _pendingEvents)
            {
                if (e.Parameters != null) LogEventWithParameters(e.EventName, e.Parameters);
                else LogEvent(e.EventName);
            }
            _pendingEvents.Clear();
        }
        if (_pendingUserProperties.Count > 0)
        {
            foreach (var p in _pendingUserProperties) _client.SetUserProperty(p.Name, p.Value);
            _pendingUserProperties.Clear();
        }
        if (_pendingSceneNames.Count > 0)
        {
            // SendSceneName does not check readiness itself; here the wait above has done so, and
            // in LogSceneName the IsReady test does.
            foreach (var s in _pendingSceneNames) SendSceneName(s.Name, s.Class);
            _pendingSceneNames.Clear();
        }
    }
}
