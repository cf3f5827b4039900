/*
 * Draws the ad network's fullscreen creative and its banners, and decides when a fullscreen ad may
 * be closed and when its reward is earned. Assigning Network builds both canvases once, and from
 * then on the objects are only switched on, off and updated. Present records clock times for the
 * ad, then Update calls Refresh each frame to compare them with the network's clock, until Close
 * or Withdraw clears the shared _ad field. While an ad is up, a handler on World.AfterInput keeps
 * input from the game. Banners run independently: each frame SyncBanners copies every view's
 * visibility and pixel rectangle onto its object.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace LocalAds;

/// <summary>
/// The network's drawing: a fullscreen canvas above everything else in the game (fades included)
/// for the fullscreen creative, and a pixel-exact canvas under it for banners. Headless it is the same
/// objects, laid out but not drawn, so a player (or the autoplayer) closes ads the same way.
/// </summary>
public sealed class AdOverlay : Component
{
    /// <summary>Sorting orders far above any screen's, so the ads draw over the game and its fades.</summary>
    public const int FULLSCREEN_SORTING_ORDER = 32000;
    public const int BANNER_SORTING_ORDER = 31000;

    public const string CLOSE_BUTTON = "CloseButton";
    public const string TEST_AD_LABEL = "Test Ad";

    // Frame steps of 1/60 s do not add up exactly: a countdown of 5 s ends at the 300th frame.
    private const double TIME_TOLERANCE = 1e-6;

    private static readonly Color BACKDROP = new(0.04f, 0.05f, 0.10f, 1f);
    private static readonly Color CREATIVE_TOP = new(0.13f, 0.58f, 0.96f, 1f);
    private static readonly Color CREATIVE_BOTTOM = new(0.42f, 0.22f, 0.86f, 1f);
    private static readonly Color REWARD_TOP = new(0.10f, 0.70f, 0.45f, 1f);
    private static readonly Color REWARD_BOTTOM = new(0.05f, 0.38f, 0.62f, 1f);
    private static readonly Color BADGE = new(1f, 0.80f, 0.15f, 1f);
    private static readonly Color INK = new(0.08f, 0.09f, 0.16f, 1f);

    /// <summary>
    /// One entry per AddBanner call, pairing a view with the object that draws it. RemoveBanner
    /// destroys the object and drops the entry together, so the loop in SyncBanners never meets a
    /// destroyed one.
    /// </summary>
    private readonly List<(LocalBannerView View, GameObject Object)> _banners = new();
    private LocalAdNetwork _network = null!;
    private GameObject _fullscreen = null!;
    private GameObject _bannerRoot = null!;
    private Image _creative = null!;
    private Text _kindLabel = null!;
    private Text _countdown = null!;
    private GameObject _countdownPill = null!;
    private GameObject _closeButton = null!;
    private GameObject _rewardBarRoot = null!;
    private Image _rewardBar = null!;
    private Text _rewardLabel = null!;

    /// <summary>
    /// Non-null exactly while a creative is on screen: Present sets it, Close and Withdraw clear
    /// it. Every other check for "is an ad showing" derives from it.
    /// </summary>
    private LocalFullscreenAd? _ad;
    /// <summary>
    /// Set together with _ad by Present and handed back through OnCreativeClosed, so it is non-null
    /// whenever _ad is.
    /// </summary>
    private AdValue? _value;
    /// <summary>
    /// Moments on the network's clock in seconds, not durations. All three are fixed in Present and
    /// only compared afterwards.
    /// </summary>
    private double _shownAt, _closeAt, _rewardAt;
    /// <summary>
    /// State of one showing, reset by Present and not by Close, so the values outlast the ad until
    /// the next one is presented.
    /// </summary>
    private bool _rewardGranted, _autoClick, _autoClicked;
    /// <summary>
    /// The number of seconds the texts currently show. The count is never negative, so -1 forces
    /// the texts to be written at the next Refresh.
    /// </summary>
    private int _shownSeconds = -1;
    /// <summary>
    /// Frame number in which the last ad went away; TakeInput still suppresses input in that frame.
    /// </summary>
    private int _closedFrame = -1;
    /// <summary>
    /// True while TakeInput is subscribed to World.AfterInput, which lasts beyond the ad itself
    /// until the first later frame's input has been seen.
    /// </summary>
    private bool _holdingInput;

    /// <summary>The fullscreen ad on screen, or null.</summary>
    public LocalFullscreenAd? Current => _ad;
    public bool IsShowingFullscreen => _ad != null;
    /// <summary>The close button can be pressed.</summary>
    public bool IsCloseButtonShown => _ad != null && _closeButton.ActiveSelf;
    /// <summary>A rewarded ad on screen has been watched long enough.</summary>
    public bool IsRewardGranted => _rewardGranted;

    public GameObject FullscreenObject => _fullscreen;
    public GameObject CloseButtonObject => _closeButton;
    public Canvas FullscreenCanvas => _fullscreen.GetComponent<Canvas>()!;
    public Canvas BannerCanvas => _bannerRoot.GetComponent<Canvas>()!;
    /// <summary>The countdown as the viewer reads it.</summary>
    public string CountdownText => _ad == null ? "" : _ad.Kind == FullscreenKind.Rewarded ? _rewardLabel.Value : _countdown.Value;

    /// <summary>
    /// Must be assigned before Present, since that reads the network's settings and clock, and
    /// before AddBanner, which needs the canvas made here. Assign it once: each assignment runs
    /// Build, which creates a new set of objects.
    /// </summary>
    internal LocalAdNetwork Network
    {
        set
        {
            _network = value;
            Build();
        }
    }

    private void Build()
    {
        _bannerRoot = GameObject.CreateChild("LocalAdBanners", rect: true);
        // This canvas gets no CanvasScaler, so one unit is one screen pixel and Place can use a
        // view's PixelRect unchanged.
        var bannerCanvas = _bannerRoot.AddComponent<Canvas>();
        bannerCanvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        bannerCanvas.SortingOrder = BANNER_SORTING_ORDER;
        _bannerRoot.AddComponent<GraphicRaycaster>();

        _fullscreen = GameObject.CreateChild("LocalAdFullscreen", rect: true);
        var canvas = _fullscreen.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = FULLSCREEN_SORTING_ORDER;
        // Sizes and offsets below are in units of a 1080 x 1920 portrait screen; a match of 0.5
        // weighs width and height equally when scaling to the real one.
        var scaler = _fullscreen.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        _fullscreen.AddComponent<GraphicRaycaster>();

        // The backdrop catches every touch, so nothing under the ad reacts while it shows.
        var backdrop = Child(_fullscreen, "Backdrop");
        backdrop.RT().Stretch();
        backdrop.AddComponent<Image>().Color = BACKDROP;

        var creative = Child(_fullscreen, "Creative");
        creative.RT().Stretch(56, 270, 56, 240);
        _creative = creative.AddComponent<Image>();
        _creative.Color = CREATIVE_TOP;
        _creative.GradientBottom = CREATIVE_BOTTOM;
        _creative.CornerRadius = 56;
        _creative.ShadowOffset = new Vector2(0, -14);
        _creative.ShadowColor = new Color(0, 0, 0, 0.45f);
        // The whole creative is one button. The images laid over it turn RaycastTarget off, so a
        // press on them still lands here.
        creative.AddComponent<Button>().OnClick.AddListener(OnCreativeClick);

        var sun = Child(creative, "Sun");
        sun.RT().Place(new Vector2(0.5f, 0.72f), new Vector2(360, 360), Vector2.Zero);
        var sunImage = sun.AddComponent<Image>();
        sunImage.Color = new Color(1f, 0.86f, 0.30f, 1f);
        sunImage.GradientBottom = new Color(1f, 0.55f, 0.20f, 1f);
        // Half of the 360 side, which turns the square into a circle.
        sunImage.CornerRadius = 180;
        sunImage.RaycastTarget = false;
        // Each wave is lower, narrower, fainter and further right than the one before: widths 760,
        // 640 and 520, horizontal offsets -40, 0 and 40, alpha 0.85, 0.65 and 0.45.
        for (int i = 0; i < 3; i++)
        {
            var wave = Child(creative, "Wave" + i);
            wave.RT().Place(new Vector2(0.5f, 0.50f - i * 0.045f), new Vector2(760 - i * 120, 54), new Vector2((i - 1) * 40, 0));
            var w = wave.AddComponent<Image>();
            w.Color = new Color(0.75f, 0.93f, 1f, 0.85f - i * 0.2f);
            w.CornerRadius = 27;
            w.RaycastTarget = false;
        }

        var title = Child(creative, "Title");
        title.RT().Place(new Vector2(0.5f, 0.32f), new Vector2(900, 200), Vector2.Zero);
        var titleText = title.AddComponent<Text>();
        titleText.Value = TEST_AD_LABEL;
        titleText.FontSize = 170;
        titleText.Color = Color.White;
        titleText.OutlineColor = new Color(0.05f, 0.05f, 0.25f, 0.9f);
        titleText.OutlineWidth = 6;
        titleText.ShadowOffset = new Vector2(0, -8);

        var kind = Child(creative, "Kind");
        kind.RT().Place(new Vector2(0.5f, 0.235f), new Vector2(900, 70), Vector2.Zero);
        _kindLabel = kind.AddComponent<Text>();
        _kindLabel.FontSize = 52;
        _kindLabel.Color = new Color(1f, 1f, 1f, 0.92f);

        var note = Child(creative, "Note");
        note.RT().Place(new Vector2(0.5f, 0.185f), new Vector2(900, 60), Vector2.Zero);
        var noteText = note.AddComponent<Text>();
        noteText.Value = "A test creative of the local ad network";
        noteText.FontSize = 36;
        noteText.Color = new Color(1f, 1f, 1f, 0.75f);

        // Only looks like a button: it has no Button of its own, and a press on it counts as a
        // click on the creative.
        var cta = Child(creative, "CallToAction");
        cta.RT().Place(new Vector2(0.5f, 0.08f), new Vector2(560, 130), Vector2.Zero);
        var ctaImage = cta.AddComponent<Image>();
        ctaImage.Color = Color.White;
        ctaImage.CornerRadius = 65;
        ctaImage.ShadowOffset = new Vector2(0, -8);
        ctaImage.RaycastTarget = false;
        var ctaLabel = Child(cta, "Label");
        ctaLabel.RT().Stretch();
        var ctaText = ctaLabel.AddComponent<Text>();
        ctaText.Value = "Learn more";
        ctaText.FontSize = 56;
        ctaText.Color = INK;

        var badge = Child(_fullscreen, "AdBadge");
        badge.RT().Place(new Vector2(0, 1), new Vector2(120, 72), new Vector2(64, -110));
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.Color = BADGE;
        badgeImage.CornerRadius = 16;
        badgeImage.RaycastTarget = false;
        var badgeLabel = Child(badge, "Label");
        badgeLabel.RT().Stretch();
        var badgeText = badgeLabel.AddComponent<Text>();
        badgeText.Value = "Ad";
        badgeText.FontSize = 44;
        badgeText.Color = INK;

        _countdownPill = Child(_fullscreen, "Countdown");
        _countdownPill.RT().Place(new Vector2(1, 1), new Vector2(120, 120), new Vector2(-64, -86));
        var pill = _countdownPill.AddComponent<Image>();
        pill.Color = new Color(0f, 0f, 0f, 0.55f);
        pill.OutlineColor = new Color(1f, 1f, 1f, 0.8f);
        pill.OutlineWidth = 4;
        pill.CornerRadius = 60;
        pill.RaycastTarget = false;
        var countLabel = Child(_countdownPill, "Label");
        countLabel.RT().Stretch();
        _countdown = countLabel.AddComponent<Text>();
        _countdown.FontSize = 60;
        _countdown.Color = Color.White;

        _closeButton = Child(_fullscreen, CLOSE_BUTTON);
        // Same anchor, size and offset as the countdown pill. The two take turns in this spot, so
        // Refresh must hide the pill when it shows the button.
        _closeButton.RT().Place(new Vector2(1, 1), new Vector2(120, 120), new Vector2(-64, -86));
        var closeImage = _closeButton.AddComponent<Image>();
        closeImage.Color = Color.White;
        closeImage.CornerRadius = 60;
        closeImage.ShadowOffset = new Vector2(0, -6);
        var closeButton = _closeButton.AddComponent<Button>();
        closeButton.TargetGraphic = closeImage;
        // The player's press goes through the same Close as the back key and the automatic close,
        // so its guard and its closed event hold for all of them.
        closeButton.OnClick.AddListener(Close);
        var cross = Child(_closeButton, "Label");
        cross.RT().Stretch();
        var crossText = cross.AddComponent<Text>();
        crossText.Value = "X";
        crossText.FontSize = 68;
        crossText.Color = INK;

        _rewardBarRoot = Child(_fullscreen, "RewardProgress");
        _rewardBarRoot.RT().Place(new Vector2(0.5f, 0), new Vector2(880, 190), new Vector2(0, 40));
        var label = Child(_rewardBarRoot, "Label");
        label.RT().Place(new Vector2(0.5f, 1), new Vector2(880, 70), new Vector2(0, -20));
        _rewardLabel = label.AddComponent<Text>();
        _rewardLabel.FontSize = 48;
        _rewardLabel.Color = Color.White;
        var track = Child(_rewardBarRoot, "Track");
        track.RT().Place(new Vector2(0.5f, 0), new Vector2(880, 36), new Vector2(0, 10));
        var trackImage = track.AddComponent<Image>();
        trackImage.Color = new Color(1f, 1f, 1f, 0.25f);
        trackImage.CornerRadius = 18;
        trackImage.RaycastTarget = false;
        var fill = Child(track, "Fill");
        fill.RT().Stretch();
        // Refresh drives this through FillAmount, from 0 at the start of the ad to 1 when the
        // reward is due.
        _rewardBar = fill.AddComponent<Image>();
        _rewardBar.Color = BADGE;
        _rewardBar.Type = ImageType.Filled;
        _rewardBar.FillMethod = FillMethod.Horizontal;
        _rewardBar.CornerRadius = 18;
        _rewardBar.RaycastTarget = false;

        // Nothing is visible after building; Present switches on what the ad at hand needs.
        _closeButton.SetActive(false);
        _fullscreen.SetActive(false);
    }

    private static GameObject Child(GameObject parent, string name) => parent.CreateChild(name, rect: true);

    // ---- fullscreen -------------------------------------------------------------------------

    internal void Present(LocalFullscreenAd ad, AdValue value)
    {
        var s = _network.Settings;
        double now = _network.Now;
        _ad = ad;
        _value = value;
        _shownAt = now;
        _rewardGranted = false;
        _autoClicked = false;
        // Drawn once per showing, whatever the kind of ad, but acted on only in the automatic
        // closing branch of Refresh.
        _autoClick = _network.DrawAutoClick();
        _shownSeconds = -1;
        bool rewarded = ad.Kind == FullscreenKind.Rewarded;
        // Other kinds have no reward, so their value is just the time of showing and Refresh does
        // not wait for it.
        _rewardAt = rewarded ? now + s.RewardedTime : now;
        // A rewarded ad can be closed no later than its reward is due. With a close delay of 5 s
        // and a rewarded time of 30 s the button comes at 5 s, before the reward; with a rewarded
        // time of 3 s both come at 3 s.
        _closeAt = now + (rewarded ? Math.Min(s.InterstitialCloseDelay, s.RewardedTime) : s.InterstitialCloseDelay);
        _creative.Color = rewarded ? REWARD_TOP : CREATIVE_TOP;
        _creative.GradientBottom = rewarded ? REWARD_BOTTOM : CREATIVE_BOTTOM;
        _kindLabel.Value = ad.Kind switch
        {
            FullscreenKind.Rewarded => "Rewarded video - watch to the end for the reward",
            FullscreenKind.AppOpen => "App open ad",
            _ => "Interstitial",
        };
        _rewardBarRoot.SetActive(rewarded);
        _rewardBar.FillAmount = 0;
        // The button has to start hidden, even if the previous ad left it on, because Refresh only
        // ever turns it on and Close takes its visibility as permission to close.
        _closeButton.SetActive(false);
        _countdownPill.SetActive(true);
        _fullscreen.SetActive(true);
        HoldInput();
        // Fills in the texts and the bar before the first Update. With a close delay of zero, the
        // button is already up when Present returns.
        Refresh(now);
    }

    /// <summary>
    /// From now on, each frame the UI has seen the touch, the game beneath sees none of it (nor the keys),
    /// as on a phone where the ad is a window of its own. Subscribed again at every show so it runs
    /// after the event system, which must still bring the touch to the close button.
    /// </summary>
    private void HoldInput()
    {
        // Removing first keeps the handler from being subscribed twice and moves it to the end of
        // the event's list. Removing a handler that is not there does nothing.
        World.AfterInput -= TakeInput;
        World.AfterInput += TakeInput;
        _holdingInput = true;
    }

    /// <summary>
    /// Runs after the UI has handled the frame's input. It suppresses the rest while an ad is up
    /// and in the frame the ad went away. An ad closed in frame 100 therefore still hides frame
    /// 100's input, and the call in frame 101 unsubscribes and lets that input through.
    /// </summary>
    private void TakeInput()
    {
        var input = World.Input;
        int frame = World.Time.FrameCount;
        if (_ad == null && _closedFrame != frame)
        {
            World.AfterInput -= TakeInput;
            _holdingInput = false;
            return;
        }
        // The back key closes the ad once it may be closed, as it does on a phone.
        if (_ad != null && input.BackPressed && _closeButton.ActiveSelf) Close();
        input.Suppress();
    }

    /// <summary>
    /// The event would otherwise keep a reference to the destroyed component and go on calling it.
    /// </summary>
    protected override void OnDestroy()
    {
        World.AfterInput -= TakeInput;
        _holdingInput = false;
    }

    /// <summary>The game's input is being held back by a fullscreen ad.</summary>
    public bool IsHoldingInput => _holdingInput;

    /// <summary>The ad object went away while on screen: the creative goes without a closed event.</summary>
    internal void Withdraw(LocalFullscreenAd ad)
    {
        // A request for an ad that is not the one on screen is ignored, so destroying an old ad
        // cannot take down the current one.
        if (_ad != ad) return;
        _ad = null;
        _closedFrame = World.Time.FrameCount;
        _fullscreen.SetActive(false);
    }

    /// <summary>Closes the creative, as its close button does; nothing happens before the button shows.</summary>
    public void Close()
    {
        // The button's visibility is the single rule for whether closing is allowed, so an early
        // back key or a call from outside has no effect.
        if (_ad == null || !_closeButton.ActiveSelf) return;
        var ad = _ad;
        // Cleared before OnCreativeClosed is called, so code reached from there finds no ad on
        // screen and a repeated Close returns at once.
        _ad = null;
        // The touch that closed the ad ends in this frame: it stays away from the game too.
        _closedFrame = World.Time.FrameCount;
        _fullscreen.SetActive(false);
        ad.OnCreativeClosed(_value!);
    }

    private void OnCreativeClick() => _ad?.OnCreativeClicked();

    protected override void Update()
    {
        // Refresh needs a current ad, while banners are synchronised whether or not one is
        // showing.
        if (_ad != null) Refresh(_network.Now);
        SyncBanners();
    }

    /// <summary>
    /// Advances the ad to the given time. The order matters: the reward is settled before the
    /// texts, which depend on it, and automatic closing comes last because it may clear _ad.
    /// Callers must make sure an ad is set.
    /// </summary>
    private void Refresh(double now)
    {
        var ad = _ad!;
        if (ad.Kind == FullscreenKind.Rewarded)
        {
            // The lower bound avoids a division by zero when the rewarded time is 0. Normally the
            // bar is plain progress: 15 s into a 30 s ad gives 0.5.
            double total = Math.Max(1e-6, _rewardAt - _shownAt);
            _rewardBar.FillAmount = (float)Math.Clamp((now - _shownAt) / total, 0, 1);
            // The flag makes the reward fire once per showing. The cast relies on every ad of kind
            // Rewarded being a LocalRewardedAd.
            if (!_rewardGranted && now + TIME_TOLERANCE >= _rewardAt)
            {
                _rewardGranted = true;
                ad.OnRewardCountdownEnded(((LocalRewardedAd)ad).GetRewardItem());
            }
        }
        if (now + TIME_TOLERANCE >= _closeAt && !_closeButton.ActiveSelf)
        {
            _closeButton.SetActive(true);
            _countdownPill.SetActive(false);
        }
        // Rounded up, so a 5 s wait reads 5 at the start, 4 after one second and 1 when half a
        // second is left. Subtracting the tolerance stops a tiny clock error from showing an extra
        // second, and makes 0 appear in the same call that grants the reward, so the label
        // switches to "Reward earned" then.
        int secondsLeft = (int)Math.Ceiling(Math.Max(0, (ad.Kind == FullscreenKind.Rewarded ? _rewardAt : _closeAt) - now - TIME_TOLERANCE));
        if (secondsLeft != _shownSeconds)
        {
            // Texts change once a second, so a frame of the ad allocates nothing.
            _shownSeconds = secondsLeft;
            _countdown.Value = secondsLeft.ToString();
            _rewardLabel.Value = _rewardGranted ? "Reward earned - you may close the ad" : $"Reward in {secondsLeft} s";
        }
        // Closes ads without a player, and only once the button is up, since Close would refuse
        // before that.
        if (_network.AutoCloseFullscreenAds && _closeButton.ActiveSelf)
        {
            // Waits for the later of button and reward, so a rewarded ad is not cut short. With
            // the button at 5 s, the reward at 30 s and a delay of 1 s, it closes at 31 s; an
            // interstitial with the same button time closes at 6 s.
            double closeBy = Math.Max(_closeAt, ad.Kind == FullscreenKind.Rewarded ? _rewardAt : _closeAt) + _network.AutoCloseDelay;
            // The simulated click comes before the close check, while the ad is still on screen,
            // and happens at most once.
            if (_autoClick && !_autoClicked)
            {
                _autoClicked = true;
                ad.OnCreativeClicked();
            }
            if (now + TIME_TOLERANCE >= closeBy) Close();
        }
    }

    // ---- banners ----------------------------------------------------------------------------

    internal void AddBanner(LocalBannerView view)
    {
        var go = Child(_bannerRoot, "Banner");
        var rt = go.RT();
        // With anchors and pivot at the bottom left corner, the anchored position is simply the
        // pixel offset of the banner's own bottom left corner.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        var image = go.AddComponent<Image>();
        image.Color = new Color(0.98f, 0.98f, 1f, 1f);
        image.GradientBottom = new Color(0.86f, 0.90f, 0.98f, 1f);
        image.OutlineColor = new Color(0.13f, 0.58f, 0.96f, 1f);
        image.OutlineWidth = 2;
        go.AddComponent<Button>().OnClick.AddListener(view.OnClicked);

        // Place finds children by index: the badge must stay child 0 of the banner, the text label
        // child 1, and the badge's own label its first child. Adding a child ahead of them would
        // break the sizing.
        var badge = Child(go, "AdBadge");
        badge.RT().AnchorMin = new Vector2(0, 0.5f);
        badge.RT().AnchorMax = new Vector2(0, 0.5f);
        badge.RT().Pivot = new Vector2(0, 0.5f);
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.Color = BADGE;
        badgeImage.CornerRadius = 4;
        badgeImage.RaycastTarget = false;
        var badgeText = Child(badge, "Label");
        badgeText.RT().Stretch();
        var bt = badgeText.AddComponent<Text>();
        bt.Value = "Ad";
        bt.Color = INK;

        var label = Child(go, "Label");
        label.RT().Stretch();
        var text = label.AddComponent<Text>();
        text.Value = TEST_AD_LABEL + " - banner " + view.Size.Width + "x" + view.Size.Height;
        text.Color = INK;

        // Starts hidden, whatever the view says; the next SyncBanners shows it if the view is
        // drawn.
        go.SetActive(false);
        _banners.Add((view, go));
        Place(view, go);
    }

    internal void RemoveBanner(LocalBannerView view)
    {
        int i = _banners.FindIndex(b => b.View == view);
        // Removing a view that was never added, or was already removed, does nothing.
        if (i < 0) return;
        GameObject.Destroy(_banners[i].Object);
        _banners.RemoveAt(i);
    }

    /// <summary>The object that draws a banner view, or null.</summary>
    public GameObject? BannerObject(LocalBannerView view)
    {
        foreach (var b in _banners)
            if (b.View == view) return b.Object;
        return null;
    }

    private void SyncBanners()
    {
        for (int i = 0; i < _banners.Count; i++)
        {
            var (view, go) = _banners[i];
            bool drawn = view.IsDrawn;
            // Set only on a change. A hidden banner keeps its last rectangle, and is placed afresh
            // in the same pass that shows it again.
            if (go.ActiveSelf != drawn) go.SetActive(drawn);
            if (drawn) Place(view, go);
        }
    }

    /// <summary>
    /// Copies the view's rectangle to its object, writing only values that differ, so a banner at
    /// rest causes no layout work from here.
    /// </summary>
    private static void Place(LocalBannerView view, GameObject go)
    {
        var r = view.PixelRect;
        var rt = go.RT();
        var pos = new Vector2(r.X, r.Y);
        var size = new Vector2(r.Width, r.Height);
        if (rt.AnchoredPosition != pos) rt.AnchoredPosition = pos;
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var badge = go.Transform.GetChild(0) as RectTransform;
        if (badge != null)
        {
            // Badge and font sizes depend on the banner's height alone, so comparing the badge
            // size tells whether any of them is out of date. A height of 100 pixels gives a 90 x
            // 50 badge inset by 20, with font sizes 36 and 40.
            var bsize = new Vector2(r.Height * 0.9f, r.Height * 0.5f);
            if (badge.SizeDelta != bsize)
            {
                badge.SizeDelta = bsize;
                badge.AnchoredPosition = new Vector2(r.Height * 0.2f, 0);
                var bt = badge.GetChild(0).GameObject.GetComponent<Text>();
                if (bt != null) bt.FontSize = r.Height * 0.36f;
                var label = go.Transform.GetChild(1).GameObject.GetComponent<Text>();
                if (label != null) label.FontSize = r.Height * 0.4f;
            }
        }
    }
}

internal static class OverlayExtensions
{
    public static RectTransform RT(this GameObject go) => go.EnsureRectTransform();
}
