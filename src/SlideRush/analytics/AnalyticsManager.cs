/*
 * Turns app starts, pauses, resumes, date changes and finished games into analytics events,
 * choosing milestones from counters and dates kept in preferences. The constructor hooks the app
 * service's callbacks and loads the day's ad numbers; Start then sets the first-open date, the
 * retained days and the session count, in that order, because the later steps subtract the
 * first-open date. Events go out at once to the agents present, so agents must be added before
 * Start to get the ones it raises. The user-property routine writes to the client directly
 * instead, and _reportUserPropertiesRoutine keeps a second run from starting while one is active.
 */
using System.Globalization;
using LocalAnalytics;

namespace Kelvane.GameOps;

/// <summary>
/// Measures how the game is used (sessions, retention, finished games, ads) and forwards it to its agents.
/// Its counters live in the preferences store; every write is saved at once.
/// </summary>
public partial class AnalyticsManager
{
    /// <summary>The user properties as last reported.</summary>
    public class UserInfo
    {
        /// <summary>
        /// First-open day in the world's local time zone as year, month, day, so day 5 of month 3
        /// ends in "0305". It stays empty until ReportUserProperties reaches that step.
        /// </summary>
        public string JoinDate = "";
        public string Mediasource = "";
        public int RetainedDays;
        public string Version = "";
        public bool LimitedAdTracking;
        public string Device = "";

        /// <summary>
        /// Copies the other object's values into this one; no new object is made. A field added to
        /// UserInfo must be added here too, or it keeps its old value after the copy.
        /// </summary>
        public void Clone(UserInfo other)
        {
            JoinDate = other.JoinDate;
            Mediasource = other.Mediasource;
            RetainedDays = other.RetainedDays;
            Version = other.Version;
            LimitedAdTracking = other.LimitedAdTracking;
            Device = other.Device;
        }
    }

    /// <summary>
    /// These strings address values saved by earlier runs, so changing one makes its value start
    /// from the default again, as on a first run.
    /// </summary>
    public const string KEY_SESSION_COUNT = "SESSION_COUNT";
    public const string KEY_MATCH_COUNT = "MATCH_COUNT";
    public const string KEY_DAY_MATCH_COUNT = "DAY_MATCH_COUNT";
    public const string KEY_FIRST_OPEN_DATE = "FIRST_OPEN_DATE_APPSFLYER";
    public const string KEY_LAST_OPEN_DATE = "LAST_OPEN_DATE";
    public const string KEY_ENTER_BACKGROUND_START_TIME = "ENTER_BACKGROUND_START_TIME";
    public const string KEY_VIEW_INTERSTITIAL_COUNT = "VIEW_INTERSTITIAL_COUNT";
    public const string KEY_SHOW_BANNER_NUMBER_TODAY = "SHOW_BANNER_NUMBER_TODAY";
    public const string KEY_SHOW_INTERSTITIAL_NUMBER_TODAY = "SHOW_INTERSTITIAL_NUMBER_TODAY";
    public const string KEY_SHOW_REWARDED_NUMBER_TODAY = "SHOW_REWARDED_NUMBER_TODAY";
    public const string KEY_BANNER_AD_CUM_VALUE_USD = "BANNER_AD_CUM_VALUE_USD";
    public const string KEY_INTERSTITIAL_AD_CUM_VALUE_USD = "INTERSTITIAL_AD_CUM_VALUE_USD";
    public const string KEY_REWARDED_AD_CUM_VALUE_USD = "REWARDED_AD_CUM_VALUE_USD";
    public const string KEY_AD_CUM_SUM_VALUE_USD = "AD_CUM_SUM_VALUE_USD";

    private const string EVENT_RETAINED_USER_DAY = "retained_user_day_{0}";
    /// <summary>
    /// Days since first open on which LogUserRetained sends its event; a player back on day 5
    /// triggers none.
    /// </summary>
    private static readonly int[] RETENTION_DAYS = { 1, 3, 7, 14, 21, 28, 30 };
    private const long TWO_DAYS_SECONDS = 172_800;
    private const long THREE_DAYS_SECONDS = 259_200;

    private DateTime _firstOpenDate;
    private int _retainedDays;
    /// <summary>
    /// In seconds; LogSession compares it with the time since the last pause or quit.
    /// </summary>
    private readonly int _durationSessionTimeout;
    private int _interstitialAdViewCount;
    private int _bannerAdViewNumberToday;
    private int _interstitialAdViewNumberToday;
    private int _rewardedAdViewNumberToday;
    private float _bannerCumValueUSD;
    private float _interstitialCumValueUSD;
    private float _rewardedCumValueUSD;
    private float _adCumSumValueUSD;
    private readonly List<IAnalyticsAgent> _analyticsAgents;
    private readonly IMainAppService _appService;
    /// <summary>
    /// Set by StartReportUserProperties and cleared in the routine's finally block, so an error
    /// inside the routine does not block a later session's report.
    /// </summary>
    private Routine? _reportUserPropertiesRoutine;
    private int _matchCount;
    private int _sessionCount;
    private int _dayMatchCount;

    private readonly World _world;
    /// <summary>
    /// Used by the user-property routines, which wait for IsFirebaseReady themselves; the public
    /// SetUserProperty goes through the agents instead.
    /// </summary>
    private readonly IAnalyticsClient _client;

    /// <summary>Raised when the user-property routine has finished.</summary>
    public event Action? OnRequiredUserPropertiesReported;

    public AnalyticsManager(int durationSessionTimeout, IMainAppService appService)
        : this(durationSessionTimeout, appService, World.Current, null)
    {
    }

    /// <summary>A manager on a given world and analytics client (null: the world's own client).</summary>
    public AnalyticsManager(int durationSessionTimeout, IMainAppService appService, World world, IAnalyticsClient? client)
    {
        // -1 marks a counter as not yet loaded, which leaves 0 free as a real count. LoadCounter
        // reads preferences on the first get.
        _interstitialAdViewCount = -1;
        _matchCount = -1;
        _sessionCount = -1;
        _dayMatchCount = -1;
        _analyticsAgents = new List<IAnalyticsAgent>();
        PlayerInfo = new UserInfo();
        _appService = appService;
        _durationSessionTimeout = durationSessionTimeout;
        _world = world;
        _client = client ?? AnalyticsClient.For(world);
        DisplayMetricsProvider = DefaultDisplayMetrics;
        AdvertisingIdRequester = DefaultAdvertisingIdRequest;

        appService.SubscribeAppPause(OnAppPause);
        appService.SubscribeAppDateChanged(OnAppDateChanged);
        // Quitting stamps the same key as a pause, so a restart within the session timeout
        // continues the old session instead of counting a new one.
        appService.SubscribeAppQuit(SaveEnterBackgroundStartTime);

        // Needs _world and the -1 markers set above. On a new date it zeroes the stored day
        // numbers, so the loads below read 0; the revenue sums are untouched and carry over from
        // day to day.
        CheckToUpdateNewDateData();

        _bannerCumValueUSD = Prefs.GetFloat(KEY_BANNER_AD_CUM_VALUE_USD, 0f);
        _interstitialCumValueUSD = Prefs.GetFloat(KEY_INTERSTITIAL_AD_CUM_VALUE_USD, 0f);
        _rewardedCumValueUSD = Prefs.GetFloat(KEY_REWARDED_AD_CUM_VALUE_USD, 0f);
        _adCumSumValueUSD = Prefs.GetFloat(KEY_AD_CUM_SUM_VALUE_USD, 0f);
        _bannerAdViewNumberToday = Prefs.GetInt(KEY_SHOW_BANNER_NUMBER_TODAY, 0);
        _interstitialAdViewNumberToday = Prefs.GetInt(KEY_SHOW_INTERSTITIAL_NUMBER_TODAY, 0);
        _rewardedAdViewNumberToday = Prefs.GetInt(KEY_SHOW_REWARDED_NUMBER_TODAY, 0);
    }

    private Preferences Prefs => _world.Preferences;

    public UserInfo PlayerInfo { get; private set; }

    public DateTime FirstOpenDate => _firstOpenDate;
    public int RetainedDays => _retainedDays;
    public int BannerAdNumber => _bannerAdViewNumberToday;
    public int InterstitialAdNumber => _interstitialAdViewNumberToday;
    public int RewardedAdNumber => _rewardedAdViewNumberToday;

    /// <summary>The accumulated ad revenue in US dollars, all formats.</summary>
    public float AdCumSumValueUSD => _adCumSumValueUSD;
    public float BannerCumValueUSD => _bannerCumValueUSD;
    public float InterstitialCumValueUSD => _interstitialCumValueUSD;
    public float RewardedCumValueUSD => _rewardedCumValueUSD;

    public int MatchCount
    {
        get => LoadCounter(ref _matchCount, KEY_MATCH_COUNT);
        private set => StoreCounter(ref _matchCount, KEY_MATCH_COUNT, value);
    }

    public int DayMatchCount
    {
        get => LoadCounter(ref _dayMatchCount, KEY_DAY_MATCH_COUNT);
        set => StoreCounter(ref _dayMatchCount, KEY_DAY_MATCH_COUNT, value);
    }

    public int SessionCount
    {
        get => LoadCounter(ref _sessionCount, KEY_SESSION_COUNT);
        private set => StoreCounter(ref _sessionCount, KEY_SESSION_COUNT, value);
    }

    public int InterstitialAdViewCount
    {
        get => LoadCounter(ref _interstitialAdViewCount, KEY_VIEW_INTERSTITIAL_COUNT);
        set => StoreCounter(ref _interstitialAdViewCount, KEY_VIEW_INTERSTITIAL_COUNT, value);
    }

    private int LoadCounter(ref int field, string key)
    {
        if (field < 0) field = Prefs.GetInt(key, 0);
        return field;
    }

    /// <summary>
    /// Writes and saves only on a change. An unloaded field of -1 still lets a 0 through, which the
    /// day reset relies on. Increments such as SessionCount += 1 go through the getter first, so
    /// the stored count is loaded before it is raised.
    /// </summary>
    private void StoreCounter(ref int field, string key, int value)
    {
        if (field == value) return;
        field = value;
        Prefs.SetInt(key, value);
        Prefs.Save();
    }

    private long NowUnixSeconds => _world.Time.UnixTimeSeconds;
    private DateTime UtcNow => _world.Time.UtcNow;
    private DateTime LocalNow => _world.Time.LocalNow;

    public void Start()
    {
        LogFirstOpenDate();
        LogUserRetained();
        LogSession();
        // LogSession starts the routine itself when it counts a new session; this covers a restart
        // inside the timeout, where it returns early.
        if (!IsReportingUserProperties) StartReportUserProperties();
    }

    public void AddAgent(IAnalyticsAgent agent) => _analyticsAgents.Add(agent);

    /// <summary>The agents in the order they were added.</summary>
    public IReadOnlyList<IAnalyticsAgent> Agents => _analyticsAgents;

    /// <summary>
    /// FirebaseAnalyticsAgent has IsUAAgent false, so it gets milestones sent through here but none
    /// sent through TrackUAEvent.
    /// </summary>
    public void TrackEvent(string eventName, bool allAgents = false)
    {
        foreach (var agent in _analyticsAgents)
            if (allAgents || !agent.IsUAAgent) agent.LogEvent(eventName);
    }

    /// <summary>
    /// The agents share the one map passed in. FirebaseAnalyticsAgent may hold it until its client
    /// is ready, so a caller that reuses and changes the map also changes the queued event.
    /// </summary>
    public void TrackEventWithParameters(string eventName, OrderedDictionary<string, object?> parameters, bool allAgents = false)
    {
        foreach (var agent in _analyticsAgents)
            if (allAgents || !agent.IsUAAgent) agent.LogEventWithParameters(eventName, parameters);
    }

    public void TrackUAEvent(string eventName)
    {
        foreach (var agent in _analyticsAgents)
            if (agent.IsUAAgent) agent.LogEvent(eventName);
    }

    public void TrackUAEventWithParameters(string eventName, OrderedDictionary<string, object?> parameters)
    {
        foreach (var agent in _analyticsAgents)
            if (agent.IsUAAgent) agent.LogEventWithParameters(eventName, parameters);
    }

    public void TrackSceneName(string sceneName, string sceneClass)
    {
        foreach (var agent in _analyticsAgents) agent.LogSceneName(sceneName, sceneClass);
    }

    public void SetUserProperty(string name, string value)
    {
        foreach (var agent in _analyticsAgents) agent.SetUserProperty(name, value);
    }

    public void LogTutorialFinished() => TrackUAEvent("finish_tutorial");

    public void LogFirstSessionEvents() => SetUserProperty("ENVIRONMENT", "PRODUCTION");

    /// <summary>
    /// Counts first and compares afterwards, so the switch sees the total including this game: a
    /// stored count of 2 becomes 3 and sends finish_3rd_game. The total is saved, so a restart does
    /// not repeat a milestone.
    /// </summary>
    public void LogFinishedGameCount()
    {
        DayMatchCount += 1;
        MatchCount += 1;
        switch (MatchCount)
        {
            case 1:
                // Measured as elapsed time, not calendar days: a first game finished up to 24
                // hours after the first open sends the event, a later one sends nothing. Start
                // must have set _firstOpenDate.
                if ((UtcNow - _firstOpenDate).TotalDays <= 1.0) TrackUAEvent("finish_1st_game_d1");
                break;
            case 2:
                TrackUAEvent("finish_2nd_game");
                break;
            case 3:
                TrackEvent("finish_3rd_game", allAgents: true);
                break;
            case 5:
                TrackEvent("finish_5th_games", allAgents: true);
                break;
            case 10:
                TrackEvent("finish_10th_games", allAgents: true);
                break;
        }
    }

    /// <summary>
    /// Going to the background only stamps the time; coming back measures against that stamp in
    /// LogSession. Retained days are refreshed by the date-changed callback, not here.
    /// </summary>
    private void OnAppPause(bool pauseStatus)
    {
        if (pauseStatus)
        {
            SaveEnterBackgroundStartTime();
            return;
        }
        CheckToUpdateNewDateData();
        LogSession();
    }

    private void OnAppDateChanged()
    {
        // Comes before the routine started below, which sends _retainedDays as it stands and stops
        // if that equals the number last stored.
        LogUserRetained();
        CheckToUpdateNewDateData();
        _appService.StartRoutine(ReportUserRetainedDays());
    }

    private void LogFirstOpenDate()
    {
        string stored = Prefs.GetString(KEY_FIRST_OPEN_DATE, "");
        if (stored.Length == 0)
        {
            long now = NowUnixSeconds;
            Prefs.SetString(KEY_FIRST_OPEN_DATE, now.ToString(CultureInfo.InvariantCulture));
            Prefs.Save();
            _firstOpenDate = UtcNow;
            return;
        }
        long seconds = ParseLong(stored);
        // Adding to UnixEpoch gives a UTC time, which matches the UtcNow values it is later
        // subtracted from.
        _firstOpenDate = DateTime.UnixEpoch.AddSeconds(seconds);
    }

    private void LogUserRetained()
    {
        // Compares UTC calendar dates, not elapsed hours: first opened at 23:50 and started again
        // at 00:10 gives 1 after only 20 minutes.
        _retainedDays = (int)(UtcNow.Date - _firstOpenDate.Date).TotalDays;
        PlayerInfo.RetainedDays = _retainedDays;
        if (Array.IndexOf(RETENTION_DAYS, _retainedDays) < 0) return;
        string name = string.Format(CultureInfo.InvariantCulture, EVENT_RETAINED_USER_DAY, _retainedDays);
        // The event name doubles as the preference key of its sent flag, such as
        // retained_user_day_7. The flag is saved before sending, so several starts on day 7
        // produce one event.
        if (Prefs.GetInt(name, 0) != 0) return;
        Prefs.SetInt(name, 1);
        Prefs.Save();
        TrackUAEvent(name);
    }

    private void LogSession()
    {
        long now = NowUnixSeconds;
        long backgroundStart = ParseLong(Prefs.GetString(KEY_ENTER_BACKGROUND_START_TIME, "0"));
        // With a timeout of 300, a return after 299 seconds continues the session and one after
        // 300 counts as new. A missing stamp reads as 0, so the difference is the whole Unix time
        // and the first run counts.
        if (now - backgroundStart < _durationSessionTimeout) return;

        SessionCount += 1;
        int session = SessionCount;
        if (session == 3)
            foreach (var agent in _analyticsAgents) agent.LogLoyalUser();
        if (session <= 29)
        {
            long sinceFirstOpen = (long)(UtcNow - _firstOpenDate).TotalSeconds;
            if (session == 2)
            {
                // Under 48 hours after the first open both events go out, from 48 to under 72
                // hours only the d2 one, later neither. A second session after 50 hours, 180,000
                // seconds, therefore sends d2 alone.
                if (sinceFirstOpen < TWO_DAYS_SECONDS)
                {
                    TrackUAEvent("open_2nd_session_d1");
                    TrackUAEvent("open_2nd_session_d2");
                }
                else if (sinceFirstOpen < THREE_DAYS_SECONDS)
                {
                    TrackUAEvent("open_2nd_session_d2");
                }
            }
            if (session is 10 or 15 or 20)
                TrackEvent(string.Format(CultureInfo.InvariantCulture, "start_{0}th_session", session), allAgents: true);
        }
        if (!IsReportingUserProperties) StartReportUserProperties();
    }

    private void SaveEnterBackgroundStartTime()
    {
        Prefs.SetString(KEY_ENTER_BACKGROUND_START_TIME, NowUnixSeconds.ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
    }

    /// <summary>On a new local date the day's counts start again from 0.</summary>
    private void CheckToUpdateNewDateData()
    {
        var today = LocalNow;
        // Only compared for equality, so the day-first layout does no harm, and the two-digit
        // month keeps dates distinct: day 1 of month 11 starts "111", day 11 of month 1 starts
        // "1101". An earlier date, after a clock change, resets too. This is local time, while
        // LogUserRetained uses UTC.
        string date = string.Format(CultureInfo.InvariantCulture, "{0}{1:00}{2}", today.Day, today.Month, today.Year);
        if (date == Prefs.GetString(KEY_LAST_OPEN_DATE, "")) return;
        Prefs.SetString(KEY_LAST_OPEN_DATE, date);
        Prefs.SetInt(KEY_SHOW_BANNER_NUMBER_TODAY, 0);
        Prefs.SetInt(KEY_SHOW_INTERSTITIAL_NUMBER_TODAY, 0);
        Prefs.SetInt(KEY_SHOW_REWARDED_NUMBER_TODAY, 0);
        // On a resume or date change these fields are already loaded and are not read from
        // preferences again, so they must be cleared along with the stored values.
        _bannerAdViewNumberToday = 0;
        _interstitialAdViewNumberToday = 0;
        _rewardedAdViewNumberToday = 0;
        DayMatchCount = 0;
        // Saved here too: the reset must not wait for some later save, which may never come.
        Prefs.Save();
    }

    /// <summary>A stored number that does not parse counts as 0.</summary>
    private static long ParseLong(string text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : 0;
}
