using System.Diagnostics;
using Kelvane.GameOps;
using LocalAds;
using Kelvane.Common.UI;
using LocalAnalytics;

/// <summary>
/// The ad fault soak: seeded headless runs of the real game with the autoplayer and random ad-network
/// faults (no fill, latency, timeouts, show failures, paid events never or late, offline, a network that
/// never initialises). Each run plays several levels and is checked: every interstitial the game asked
/// for ran its continuation exactly once, the game never stood still on a screen, nothing was logged as
/// an error, and the report's ad counts agree with the analytics files.
/// </summary>
public static class AdSoak
{
    /// <summary>A run that ends no race in this many frames (three minutes of play) has stopped somewhere.</summary>
    public const int STALL_FRAMES = 3 * 60 * 60;

    public sealed record RunResult(int Seed, string Settings, int Races, int ShowsAsked, int Continuations,
        long InterstitialShows, long Impressions, long PaidEvents, long ValueEvents, int Frames, IReadOnlyList<string> Problems)
    {
        public bool Ok => Problems.Count == 0;
    }

    /// <summary>Runs <paramref name="runs"/> seeds from <paramref name="firstSeed"/>; progress and failures go to <paramref name="log"/>.</summary>
    public static List<RunResult> Run(int runs, int firstSeed = 1, int races = 3, TextWriter? log = null)
    {
        var results = new List<RunResult>(runs);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++)
        {
            var r = RunOne(firstSeed + i, races);
            results.Add(r);
            if (!r.Ok) log?.WriteLine($"seed {r.Seed} [{r.Settings}]: {string.Join("; ", r.Problems)}");
            if (log != null && (i + 1) % 50 == 0)
                log.WriteLine($"{i + 1}/{runs} runs, {results.Count(x => !x.Ok)} failed, {watch.Elapsed.TotalSeconds:F0} s");
        }
        return results;
    }

    /// <summary>The fault settings of one seed.</summary>
    public static (LocalAdSettings Settings, bool Offline) FaultsFor(int seed)
    {
        var rnd = new Random(seed * 7919 + 17);
        T Pick<T>(params T[] options) => options[rnd.Next(options.Length)];
        var s = new LocalAdSettings
        {
            InitDelay = rnd.NextDouble() < 0.05 ? null : Pick(0.1, 0.5, 3.0),
            FillRate = Pick(1.0, 1.0, 0.7, 0.3, 0.0),
            Latency = Math.Round(rnd.NextDouble() * 3, 2),
            Jitter = 0.5,
            Timeout = Pick(10.0, 2.0),
            NetworkErrorRate = Pick(0.0, 0.0, 0.2),
            ShowFailRate = Pick(0.0, 0.0, 0.1, 0.5, 1.0),
            Paid = Pick(PaidTiming.BeforeOpen, PaidTiming.AfterOpen, PaidTiming.AfterClose, PaidTiming.Late, PaidTiming.Never, PaidTiming.Random),
            Adapter = Pick(AdapterChoice.Google, AdapterChoice.Random, AdapterChoice.Cycle, AdapterChoice.None),
            InterstitialCloseDelay = Pick(0.5, 2.0, 5.0),
            ClickRate = Pick(0.0, 0.0, 0.3),
        };
        return (s, rnd.NextDouble() < 0.1);
    }

    private static string Describe(LocalAdSettings s, bool offline) =>
        $"init={(s.InitDelay is double d ? d.ToString("0.#") : "never")},fill={s.FillRate},latency={s.Latency},timeout={s.Timeout}," +
        $"network_error={s.NetworkErrorRate},show_fail={s.ShowFailRate},paid={s.Paid},adapter={s.Adapter}," +
        $"interstitial_close={s.InterstitialCloseDelay},click={s.ClickRate}{(offline ? ",offline" : "")}";

    public static RunResult RunOne(int seed, int races)
    {
        var (settings, offline) = FaultsFor(seed);
        var problems = new List<string>();
        var errors = new List<string>();
        string folder = Directory.CreateTempSubdirectory("sliderush-soak-").FullName;
        bool keepWas = GameFlow.KeepLogging, logWas = Log.Enabled;
        var sinksWas = Log.Sinks.ToArray();
        GameFlow.KeepLogging = true;
        Log.Enabled = true;
        Log.SetSinks((level, message) =>
        {
            if (level == LogLevel.Error) lock (errors) errors.Add(message);
        });
        LocalAdNetwork? network = null;
        AnalyticsClient? analytics = null;
        HeadlessHost? host = null;
        World? world = null;
        int frames = 0, ended = 0, showsAsked = 0, continuations = 0;
        long shows = 0, paid = 0, impressions = 0, values = 0;
        try
        {
            world = HeadlessHost.CreateWorld(seed, Preferences.Open(Path.Combine(folder, DataFolder.PREFERENCES_FILE)), 1_767_225_600 + seed * 3600.0);
            world.Application.DataPath = folder;
            GameContent.Load(world, Path.Combine(AppContext.BaseDirectory, "assets"));
            world.Application.InternetReachable = !offline;
            analytics = AnalyticsClient.Install(world, new AnalyticsSettings { DataFolder = folder });
            network = new LocalAdNetwork(world, settings, seed)
            {
                Density = () => NativeHelper.DensityOf(world.Screen),
                AutoCloseFullscreenAds = true,
            };
            AdNetworks.Attach(world, network);
            host = new HeadlessHost(world);
            world.InputSource = new AutoPlayer(world, null, seed);
            GameContent.CreateFirstScene(world);
            var flow = GameFlow.Instance;
            flow.RaceEnded += _ => ended++;

            int lastEnded = 0, lastProgress = 0;
            while (ended < races)
            {
                host.RunFrame();
                frames++;
                if (ended != lastEnded)
                {
                    lastEnded = ended;
                    lastProgress = frames;
                }
                else if (frames - lastProgress >= STALL_FRAMES)
                {
                    problems.Add($"no race ended for {STALL_FRAMES} frames after race {ended}, on {ScreenName(world)}");
                    break;
                }
            }
            // Let an ad that is on screen close and its continuation run.
            for (int i = 0; i < STALL_FRAMES && flow.InterstitialShowsAsked != flow.InterstitialContinuationsRun; i++)
            {
                host.RunFrame();
                frames++;
            }

            showsAsked = flow.InterstitialShowsAsked;
            continuations = flow.InterstitialContinuationsRun;
            if (showsAsked != continuations) problems.Add($"{showsAsked} interstitial shows asked, {continuations} continuations run");
            if (flow.InterstitialCloseCallbacks != flow.InterstitialShowsWithAd)
                problems.Add($"{flow.InterstitialShowsWithAd} shows handed to the ad manager, {flow.InterstitialCloseCallbacks} close callbacks");

            var manager = KelvaneApp.Instance?.AdManager as AdManager;
            if (manager == null) problems.Add("no ad manager");
            else
            {
                // Paid events that are still due arrive within a few seconds; the files are compared after them.
                host.Run(8 * 60);
                frames += 8 * 60;
                shows = manager.Stats.Shows(AdFormat.Interstitial);
                paid = manager.Stats.PaidEvents(AdFormat.Interstitial);
                analytics.Flush();
                foreach (var (_, path) in AnalyticsFiles.DayFiles(folder))
                    foreach (var rec in AnalyticsFiles.Read(path).Records)
                    {
                        if (rec.Find("ad_format")?.TextValue != AnalyticsManager.AD_FORMAT_INTERSTITIAL) continue;
                        if (rec.Name == AnalyticsManager.EVENT_AD_IMPRESSION) impressions++;
                        else if (rec.Name == AnalyticsManager.EVENT_AD_VALUE) values++;
                    }
                if (impressions != shows) problems.Add($"{shows} interstitial shows counted, {impressions} impressions in the analytics files");
                if (values != paid) problems.Add($"{paid} interstitial paid events counted, {values} value events in the analytics files");
            }
        }
        catch (Exception e)
        {
            problems.Add("threw " + e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            host?.Close();
            network?.Dispose();
            analytics?.Dispose();
            // The store writes in the background; the folder goes only after it has finished.
            world?.Preferences.Flush();
            Log.SetSinks(sinksWas);
            Log.Enabled = logWas;
            GameFlow.KeepLogging = keepWas;
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        foreach (var e in errors.Take(3)) problems.Add("logged an error: " + FirstLine(e));
        return new RunResult(seed, Describe(settings, offline), ended, showsAsked, continuations, shows, impressions, paid, values, frames, problems);
    }

    private static string FirstLine(string s)
    {
        int n = s.IndexOf('\n');
        return n < 0 ? s : s[..n];
    }

    /// <summary>What the player would be looking at: the topmost screen, or the game state.</summary>
    private static string ScreenName(World world)
    {
        var ui = world.FindAll<UIController>().LastOrDefault(c => c.IsAlive && c.GameObject.ActiveInHierarchy);
        string state = GameFlow.Instance?.CurrentState.ToString() ?? "no game flow";
        return ui == null ? state : $"{ui.GetType().Name} ({state})";
    }
}
