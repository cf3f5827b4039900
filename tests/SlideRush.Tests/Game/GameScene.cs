/*
 * Builds a small, repeatable world for game flow tests and gives them ways to drive and inspect
 * it. The constructor sets up the log sink, audio and templates first, then the UI, director and
 * sound, and the game flow last, since it works with all of them. Tests then advance frames, tap,
 * and read back visible screens, fade alpha, logs and started clips. FakeAdManager stands in for
 * the ad service: it keeps the callbacks it is given until a test closes the ad. Logging settings
 * are static, so a scene must be disposed to put them back for the next test.
 */
using Kelvane.Common;
using Kelvane.Common.UI;
using Kelvane.GameOps;
using UI;

/// <summary>
/// A headless scene with what the game flow and the screens stand on: the UI manager with one layer
/// and an event system, the scene director, the sound manager and, on request, the game flow. The
/// screen and decoration templates are small hand-built versions of the real ones.
/// </summary>
internal sealed class GameScene : IDisposable
{
    /// <summary>
    /// The clock's step and the conversion in Seconds both use this rate, so frame counts and game
    /// time stay in agreement: 30 frames are half a second.
    /// </summary>
    public const int FPS = 60;

    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the static switches as
    /// they were before this scene touched anything. Dispose writes them back.
    /// </summary>
    private readonly bool _logWas = Log.Enabled;
    private readonly bool _keepLoggingWas = GameFlow.KeepLogging;

    public readonly ManualClock Clock = new() { AutoStep = 1.0 / FPS };
    public readonly World World;
    public readonly List<string> OpenedUrls = new();
    public readonly List<string> Logged = new();
    /// <summary>
    /// The Build methods fill these in. Flow stays null when the constructor gets flow: false, and
    /// Ads stays null unless both flow and ads are true.
    /// </summary>
    public UIManager UI = null!;
    public EventSystem Events = null!;
    public Camera UICamera = null!;
    public SceneDirector Director = null!;
    public SoundManager Sound = null!;
    public GameFlow Flow = null!;
    public FakeAdManager? Ads;

    /// <param name="flow">Create the game flow (its start routine runs in the first frame).</param>
    /// <param name="ads">Give the services hub a fake ad manager.</param>
    public GameScene(bool flow = true, bool ads = false, Action<Preferences>? store = null)
    {
        // The fixed seed and a fresh Preferences object keep one test's run from depending on
        // another's. The store callback runs before any component is built, so the flow finds the
        // test's saved values from its start.
        World = new World(Clock, seed: 1, preferences: new Preferences(null));
        store?.Invoke(World.Preferences);
        World.Audio = new RecordingAudio(_played);
        // Records the address and reports success, so no browser is opened during a test.
        World.Application.UrlOpener = url => { OpenedUrls.Add(url); return true; };
        Log.SetSinks((level, message) => Logged.Add($"{level}: {message}"));
        GameTemplates.Register(World.Resources);
        BuildUI();
        BuildDirector();
        BuildSound();
        // Comes last because the flow fades through the director, shows screens through the UI
        // manager and loads the templates registered above.
        if (flow) BuildFlow(ads);
    }

    public void Dispose()
    {
        Log.Enabled = _logWas;
        GameFlow.KeepLogging = _keepLoggingWas;
        // The sink set in the constructor adds to this scene's Logged list. Replacing it with a
        // console writer stops later messages from landing in a finished scene.
        Log.SetSinks((l, m) => Console.Error.WriteLine($"[{l}] {m}"));
    }

    private void BuildUI()
    {
        var camObj = new GameObject("UICamera", World) { Layer = LayerMask.UI };
        UICamera = camObj.AddComponent<Camera>();
        UICamera.Orthographic = true;
        // An orthographic size is half the visible height, so one UI unit covers one screen pixel:
        // a screen 1000 pixels high gets 500.
        UICamera.OrthographicSize = World.Screen.Height / 2f;
        UICamera.Depth = 1;
        UICamera.CullingMask = 1 << LayerMask.UI;

        var root = new GameObject("UIManager", World, rect: true) { Layer = LayerMask.UI };
        // Stays inactive until the camera, event system and layer are assigned, so the components
        // wake with their fields filled. The director, sound and flow objects are built the same
        // way.
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.WorldCamera = UICamera;
        root.AddComponent<CanvasScaler>();
        var layer = root.CreateChild("LayerNormal", rect: true);
        layer.Layer = LayerMask.UI;
        ((RectTransform)layer.Transform).Stretch();
        var events = new GameObject("EventSystem", World);
        Events = events.AddComponent<EventSystem>();
        UI = root.AddComponent<UIManager>();
        UI._cameraUI = UICamera;
        UI._eventSystem = Events;
        // The one layer has index 0, which is the index Shown reads.
        UI._UILayers.Add(layer.Transform);
        root.SetActive(true);
    }

    private void BuildDirector()
    {
        var obj = new GameObject("SceneDirector", World);
        obj.SetActive(false);
        Director = obj.AddComponent<SceneDirector>();
        var camObj = obj.CreateChild("OverlayCamera");
        var cam = camObj.AddComponent<Camera>();
        cam.CullingMask = 1 << GameLayers.SCREEN_OVERLAY;
        // Above the UI camera's depth of 1, so the fade is drawn over the screens.
        cam.Depth = 100;
        Director._overlayCamera = cam;
        obj.SetActive(true);
    }

    private void BuildSound()
    {
        var obj = new GameObject("SoundManager", World);
        obj.SetActive(false);
        Sound = obj.AddComponent<SoundManager>();
        Sound._sampleSoundSource = obj.CreateChild("Source").AddComponent<AudioSource>();
        // These names are what TakePlayedClips returns, so tests that look for "win" or "lose"
        // depend on them.
        Sound._sfxTapButton = new AudioClip("tap", 0.1f);
        Sound._sfxCoin = new AudioClip("coin", 0.1f);
        Sound._sfxSpeedUp = new AudioClip("speed", 0.1f);
        Sound._sfxObstacle = new AudioClip("obstacle", 0.1f);
        Sound._sfxLose = new AudioClip("lose", 0.5f);
        Sound._sfxWin = new AudioClip("win", 0.5f);
        Sound._sfxGo = new AudioClip("go", 0.3f);
        Sound._bgmGameplay = new AudioClip("music", 30f);
        obj.SetActive(true);
    }

    private void BuildFlow(bool ads)
    {
        var obj = new GameObject("GameFlow", World);
        obj.SetActive(false);
        Flow = obj.AddComponent<GameFlow>();
        Flow.CameraGameplay = obj.CreateChild("GameplayCamera").AddComponent<Camera>();
        Flow._privacyPolicyUrl = "https://example.org/policy";
        // Hint is listed twice, at 25 and 99, so a price lookup meets a duplicate ID. The sprite
        // IDs below differ in letter case for lookups by name.
        Flow._resourceConfigs.Add(new ResourceConfig { ID = ResourceID.Hint, BasePrice = 25 });
        Flow._resourceConfigs.Add(new ResourceConfig { ID = ResourceID.Hint, BasePrice = 99 });
        Flow._resourceConfigs.Add(new ResourceConfig { ID = ResourceID.Undo, BasePrice = 40 });
        Flow._iapSpriteConfigs.Add(new IAPSpriteConfig { ID = "bundle_a" });
        Flow._iapSpriteConfigs.Add(new IAPSpriteConfig { ID = "Bundle_B" });
        obj.SetActive(true);
        // No frame has run yet, so the fake is in place before the flow's start routine begins in
        // the first one.
        if (ads)
        {
            Ads = new FakeAdManager();
            KelvaneApp.Instance!.AdManager = Ads;
        }
    }

    // ---- driving --------------------------------------------------------------------------

    public void Frames(int n) => World.RunFrames(n);

    /// <summary>
    /// Rounds to whole frames: 0.01 s is 0.6 of a frame and runs one, while 0.005 s is 0.3 and runs
    /// none.
    /// </summary>
    public void Seconds(double s) => World.RunFrames((int)Math.Round(s * FPS));

    /// <summary>
    /// The default limit of 600 frames is ten seconds of game time. Callers assert the result, so a
    /// condition that is never met fails the test instead of hanging it.
    /// </summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 600) => World.RunUntil(done, maxFrames);

    /// <summary>Runs the start of the game until the home screen is shown and the fade has cleared.</summary>
    public void StartToHome()
    {
        // The state turns to Home while the screen is still covered, so a second wait is needed
        // before input works. The failure message carries the log, since an error there is the
        // likely cause.
        Assert.True(RunUntil(() => Flow.CurrentState == GameFlow.GameState.Home), "never reached Home: " + string.Join(" | ", Logged));
        Assert.True(RunUntil(() => !Director.IsRunningTransition()), "the fade never ended");
    }

    /// <summary>A tap (down, then up a frame later) at a screen point.</summary>
    public void Tap(Vector2 at)
    {
        // Press and release need a frame each. Without the frame between them, the second
        // SetPointer would replace the press before it was seen.
        World.Input.SetPointer(at, true);
        World.Frame();
        World.Input.SetPointer(at, false);
        World.Frame();
    }

    public Vector2 ScreenCentre => new(World.Screen.Width / 2f, World.Screen.Height / 2f);

    /// <summary>
    /// Takes the last live controller of the type in layer 0, or null when there is none. The
    /// IsAlive check leaves out a destroyed screen that is still listed.
    /// </summary>
    public T? Shown<T>() where T : UIController =>
        UI.VisibleUIs[0].ActiveControllers.Select(a => a.Controller).OfType<T>().LastOrDefault(c => c.IsAlive);

    /// <summary>The fade's cover alpha, or null when no fade is on screen.</summary>
    public float? FadeAlpha
    {
        get
        {
            // The fade is found by its object name under the director, so renaming it there would
            // make this read null even during a fade.
            var fade = Director.Transform.Children.FirstOrDefault(c => c.GameObject.Name == "TransitionFade" && c.GameObject.IsAlive);
            return fade?.GameObject.GetComponent<MeshRenderer>()?.Material?.Color.A;
        }
    }

    /// <summary>Names of the clips started since the last call.</summary>
    public List<string> TakePlayedClips()
    {
        // Copies before clearing, because _played is the very list the audio device goes on adding
        // to.
        var list = new List<string>(_played);
        _played.Clear();
        return list;
    }

    /// <summary>
    /// Shared with RecordingAudio, which got this instance in the constructor, so it has to be
    /// emptied in place and not replaced.
    /// </summary>
    private readonly List<string> _played = new();

    /// <summary>
    /// Music is told from sound effects by its looping source. The result is null once that source
    /// stops.
    /// </summary>
    public AudioSource? Music => Sound.ActiveSources.FirstOrDefault(s => s.Loop && s.IsPlaying);

    private sealed class RecordingAudio : SilentAudioDevice
    {
        private readonly List<string> _played;
        public RecordingAudio(List<string> played) { _played = played; }

        public override void Play(AudioSource source)
        {
            // A source without a clip is recorded as "?", so the start still counts.
            _played.Add(source.Clip?.Name ?? "?");
            base.Play(source);
        }
    }
}

/// <summary>An ad manager that shows nothing: a test closes the ad it was asked to show.</summary>
internal sealed class FakeAdManager : IAdManager
{
    public int InterstitialInterval { get; set; } = 60;
    public bool IsInterstitialAdLoaded { get; set; }
    public int RequestCount;
    public readonly List<string> ShownPlacements = new();
    /// <summary>
    /// Non-null exactly while an interstitial is showing, which is how IsShowing is derived.
    /// </summary>
    private Action<bool>? _close;

    public bool IsShowing => _close != null;

    public void RequestInterstitial(bool autoRetry = true) => RequestCount++;

    public void ShowInterstitial(string placemendId, Action<bool> cb, bool autoPreload = true)
    {
        ShownPlacements.Add(placemendId);
        // Held, not called, so a test can check the game's state while the ad is up and choose
        // when it ends.
        _close = cb;
    }

    /// <summary>Closes the shown ad; <paramref name="twice"/> calls the close callback a second time, as a faulty network might.</summary>
    public void Close(bool success = true, bool twice = false)
    {
        var close = _close ?? throw new InvalidOperationException("No ad is showing.");
        // Cleared before the call, so the callback sees no ad showing and can show another without
        // its callback being wiped afterwards. The local copy also serves the second call.
        _close = null;
        close(success);
        if (twice) close(success);
    }

    // The rest of the manager is not used by these tests.
    public IAdEventsListener? AdEventsListener { get; set; }
    public void CleanUp() { }
    public bool IsPlayingFullscreenlAds => IsShowing;
    public string InterstitialAdId => "interstitial";
    public bool IsInterstitialAdFailedToLoad => false;
    public string BannerAdId => "banner";
    public string BannerPlacementId { get; set; } = "";
    public bool IsPaddingBannerSupported => true;
    public bool IsUsingAdaptiveBanner => false;
    public int PaddingBannerY => 0;
    public int PaddingBannerX => 0;
    public bool IsBannerAdActive => BannerLoaded;
    public Vector2 BannerPositionInPixels => Vector2.Zero;
    public event Action? OnBannerDidUpdateConfigs { add { } remove { } }
    public void SetTestDevices(List<string> testDevices) { }
    public void RequestBanner() => BannerRequests++;
    public void ActiveBannerAd() => BannerVisible = true;
    public void DeactiveBannerAd() => BannerVisible = false;
    public void RefreshBannerConfigs(string bannerAdId, int paddingX, int paddingY, bool useAdaptiveBanner) { }
    public void SetSafeTopAdaptiveBanner(float screenPosY) { }
    public void RefreshInterstitialConfigs(string interstitialAdId) { }
    /// <summary>
    /// Ends at once without calling cb, so code waiting on that callback gets no answer from this
    /// fake.
    /// </summary>
    public System.Collections.IEnumerator WaitForInterstitialAdLoadedAndCallback(Action<bool, PollFullscreenAdErrorCode> cb, float timeout) { yield break; }
    public void AskToReloadMutedInterstitialAd() { }
    public void RequestInterstitial(string adUnitId, bool autoRetry = true) => RequestCount++;
    public void ShowInterstitialAd(string adUnitId, string placemendId, Action<bool> cb, bool autoPreload = true) => ShowInterstitial(placemendId, cb, autoPreload);
    public bool CheckInterstitialAdFailedToLoad(string adUnitId) => false;
    public bool CheckInterstitialAdLoaded(string adUnitId) => IsInterstitialAdLoaded;
    public System.Collections.IEnumerator WaitForInterstitialAdLoadedAndCallback(string adUnitId, Action<bool, PollFullscreenAdErrorCode> cb, float timeout) { yield break; }
    public void AskToReloadMutedInterstitialAd(string adUnitId) { }
    public void RefreshRewardedConfigs(string rewardedAdId) { }
    public int RewardedRequests, BannerRequests;
    public bool RewardedLoaded, BannerLoaded, BannerVisible = true;
    public string? RewardedPlacement;
    private Action<string, double>? _earned;
    private Action<bool>? _rewardedClosed;

    /// <summary>The reward of the shown rewarded ad, as the network reports it.</summary>
    public void EarnReward() => _earned?.Invoke("coins", 10);

    public void CloseRewarded(bool success)
    {
        // Follows the same order as Close: take, clear, then call. The _earned callback is left in
        // place, so EarnReward can be called before or after closing.
        var close = _rewardedClosed ?? throw new InvalidOperationException("No rewarded ad is showing.");
        _rewardedClosed = null;
        close(success);
    }

    public void RequestRewardedAd(bool autoRetry = true) => RewardedRequests++;
    public void ShowRewardedAd(string placemendId, Action<string, double>? cbRewardEarned, Action<bool> cbClosed, bool autoPreload = true)
    {
        RewardedPlacement = placemendId;
        _earned = cbRewardEarned;
        _rewardedClosed = cbClosed;
    }
    public bool IsRewardedAdLoaded() => RewardedLoaded;
    public System.Collections.IEnumerator WaitForRewardedAdLoadedAndCallback(string adUnitId, Action<bool, PollFullscreenAdErrorCode> cb, float timeout) { yield break; }
    public void RefreshOpenAdConfigs(string openAdId) { }
    public bool IsOpenAdLoaded() => false;
    public void RequestOpenAd(bool autoRetry = true) { }
    /// <summary>
    /// Answers at once with failure, so a caller that waits for the open ad to end can go on.
    /// </summary>
    public void ShowOpenAd(string placemendId, Action<bool> cb, bool autoPreload = true) => cb(false);
}
