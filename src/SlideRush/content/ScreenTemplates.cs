/*
 * Builds the game's screens in code, each as a tree of UI objects under one root. Register gives
 * the world's resources one builder per path; a builder makes its root with Root, fills it through
 * UiKit, and stores the widgets its screen has to drive in that screen component's fields. The
 * settings, policy and message builders also pass their root to Dialog, which adds the panel and a
 * DialogMotion; there a tap calls TouchedClose, and OnClosed is hooked to the motion's hidden
 * event. The static fields are fixed layout values, so the builders share no changing state.
 */
using Kelvane.Common.UI;
using UI;

/// <summary>
/// The screen templates. Each root is a stretched rectangle with a nested canvas, a raycaster and
/// its screen component; buttons are wired with method groups so that clones call their own screen.
/// </summary>
public static class ScreenTemplates
{
    /// <summary>
    /// Anchors are fractions of the parent with Y pointing up, so from TOP a negative Y offset
    /// moves down into the parent and from BOTTOM a positive one moves up. From the right edge a
    /// negative X moves inwards. An offset with the opposite sign makes a widget overhang its
    /// parent, as the dialog ribbon does.
    /// </summary>
    private static readonly Vector2 TOP = new(0.5f, 1f);
    private static readonly Vector2 BOTTOM = new(0.5f, 0f);
    private static readonly Vector2 CENTRE = new(0.5f, 0.5f);
    private static readonly Vector2 TOP_LEFT = new(0f, 1f);
    private static readonly Vector2 TOP_RIGHT = new(1f, 1f);
    private static readonly Vector2 LEFT = new(0f, 0.5f);
    private static readonly Vector2 RIGHT = new(1f, 0.5f);

    /// <summary>
    /// Sets both the size of the ranking row template and the list's RowHeight. The two must agree,
    /// or the rows would overlap or drift apart as the list lays them out.
    /// </summary>
    public const float RANK_ROW_HEIGHT = 128f;

    public static void Register(World world)
    {
        var r = world.Resources;
        // The builders are passed as method groups and not called, so nothing is built during
        // registration. In an expression inside this class, HomeUI means the method; as a type
        // argument, as in Root<HomeUI>, it means the screen component.
        r.Register("UI/HomeUI", HomeUI);
        r.Register("UI/PlayUI", PlayUI);
        r.Register("UI/LevelCompleteUI", LevelCompleteUI);
        r.Register("UI/LevelFailedUI", LevelFailedUI);
        r.Register("UI/SettingUI", SettingUI);
        r.Register("UI/PolicyUI", PolicyUI);
        r.Register("UI/MessageUI", MessageUI);
    }

    /// <summary>
    /// The screen component is handed out so that the builder can fill its fields and hook its
    /// methods to events. Handlers must be methods of a component within this tree: a lambda that
    /// captured the screen would hold the template's screen, and a clone's button would then reach
    /// the wrong one.
    /// </summary>
    private static GameObject Root<T>(string name, out T screen) where T : UIController, new()
    {
        var root = GameObject.CreateTemplate(name, rect: true);
        root.Layer = UiKit.UILayer;
        UiKit.Rt(root).Stretch();
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        screen = root.AddComponent<T>();
        return root;
    }

    // ---- home ---------------------------------------------------------------------------------

    public static GameObject HomeUI()
    {
        var root = Root<HomeUI>("HomeUI", out var home);

        var settings = UiKit.RoundButton(root, "SettingButton", ButtonStyle.Blue, UiKit.ICON_GEAR, 130, TOP_LEFT, new Vector2(40, -50));
        settings.OnClick.AddListener(home.TouchedSetting);

        // The amount's text goes to the screen, which updates it. The coin object is discarded
        // here, while the play screen keeps its own.
        home._textCoin = CoinPill(root, "CoinPill", TOP_RIGHT, new Vector2(320, 110), new Vector2(-40, -60), out _);

        // The logo: a chunky two-line title with a sunny tagline ribbon.
        var title = UiKit.Label(root, "Logo", "SlideRush", UiKit.Display, 170, Color.White, TOP, new Vector2(1000, 230), new Vector2(0, -250));
        UiKit.Outlined(title, UiKit.Navy, 16, 14);
        var tagline = UiKit.Shape(root, "Tagline", TOP, new Vector2(470, 80), new Vector2(0, -470), UiKit.Sunny, 40, UiKit.SunnyDeep, shadow: 8);
        tagline.OutlineColor = UiKit.Hex("d99a0b");
        tagline.OutlineWidth = 5;
        UiKit.FillLabel(tagline.GameObject, "Text", "SLIDE  &  RACE!", UiKit.Display, 44, UiKit.Hex("7a4a00"));

        // The name field: a white pill with a pencil.
        var namePill = UiKit.Pill(root, "NameInput", BOTTOM, new Vector2(660, 124), new Vector2(0, 610));
        // The pill is the graphic under the input field, so it has to accept raycasts for a tap on
        // it to start editing.
        namePill.RaycastTarget = true;
        var input = namePill.GameObject.AddComponent<InputField>();
        // The limit comes from the game flow's constant, so changing it there changes the field
        // too. The filter below looks up the font each time it is asked about a letter; while no
        // display font is set, it accepts every letter.
        input.CharacterLimit = GameFlow.MAX_USER_NAME_LENGTH;
        // A letter no font of the game can draw would not show; the field does not take it.
        input.CharacterFilter = c => UiKit.Display?.CanDraw(c) ?? true;
        input.TextComponent = UiKit.Label(namePill.GameObject, "Text", "Player", UiKit.Display, 60, UiKit.Ink, CENTRE, new Vector2(480, 110), new Vector2(-20, 0));
        input.Placeholder = UiKit.Label(namePill.GameObject, "Placeholder", "Your name", UiKit.Display, 56, UiKit.GreyDeep, CENTRE, new Vector2(480, 110), new Vector2(-20, 0));
        // The corner radius of 46 is half the 92 side, which makes the badge a full circle. The
        // other round shapes follow the same rule, for example 68 for the 136 level badge, so a
        // change of size needs a change of radius with it.
        var pencil = UiKit.Shape(namePill.GameObject, "PencilBadge", RIGHT, new Vector2(92, 92), new Vector2(-16, 0), UiKit.Sunny, 46, UiKit.SunnyDeep);
        UiKit.Icon(pencil.GameObject, "Pencil", UiKit.ICON_PENCIL, 54, UiKit.Hex("7a4a00"), CENTRE, Vector2.Zero);
        // Hooked to the end of editing, so the screen receives the finished name and not each
        // keystroke.
        input.OnEndEdit.AddListener(home.OnNameChanged);
        home._inputName = input;
        UiKit.Outlined(UiKit.Label(root, "NameCaption", "YOUR NAME", UiKit.Display, 40, Color.White, BOTTOM, new Vector2(600, 60), new Vector2(0, 744)), UiKit.Navy, 7, 4);

        // Between the Play button and the name: the level that Play starts.
        var level = UiKit.Label(root, "LevelText", "LEVEL 1", UiKit.Display, 62, UiKit.Sunny, BOTTOM, new Vector2(600, 76), new Vector2(0, 534));
        UiKit.Outlined(level, UiKit.Navy, 10, 6);
        home._textLevel = level;

        // The lower widgets stack by offset plus height: PLAY takes 320 to 530, the level text 534
        // to 610, the name pill 610 to 734, and the caption starts at 744. Making one taller means
        // moving those above it.
        var play = UiKit.Button(root, "PlayButton", ButtonStyle.Green, BOTTOM, new Vector2(620, 210), new Vector2(0, 320), "PLAY", UiKit.ICON_PLAY, 104);
        play.OnClick.AddListener(home.TouchedPlay);
        return root;
    }

    // ---- play ---------------------------------------------------------------------------------

    public static GameObject PlayUI()
    {
        var root = Root<PlayUI>("PlayUI", out var play);

        var replay = UiKit.RoundButton(root, "ReplayButton", ButtonStyle.White, UiKit.ICON_REPLAY, 112, TOP_LEFT, new Vector2(30, -64));
        replay.OnClick.AddListener(play.OnReplay);

        // Level number and progress: a pill with a yellow level badge and the bar.
        var levelPill = UiKit.Pill(root, "LevelProgress", TOP, new Vector2(500, 112), new Vector2(-20, -64));
        // The progress component sits on the pill and not on the root. Its text and bar are
        // assigned below, and the play screen then gets a reference to it.
        var distance = levelPill.GameObject.AddComponent<UIDistance>();
        var badge = UiKit.Shape(levelPill.GameObject, "LevelBadge", LEFT, new Vector2(136, 136), new Vector2(-24, 0), UiKit.Sunny, 68, UiKit.SunnyDeep, shadow: 6);
        badge.OutlineColor = UiKit.Hex("d99a0b");
        badge.OutlineWidth = 6;
        UiKit.Label(badge.GameObject, "Caption", "LEVEL", UiKit.Display, 24, UiKit.Hex("7a4a00"), TOP, new Vector2(120, 36), new Vector2(0, -20));
        var level = UiKit.Label(badge.GameObject, "LevelText", "1", UiKit.Display, 62, Color.White, CENTRE, new Vector2(120, 80), new Vector2(0, -12));
        UiKit.Outlined(level, UiKit.Hex("c77800"), 6, 3);
        distance._textLevel = level;
        // Across the 500 wide pill, the badge ends at 136 - 24 = 112, the bar runs from 128 to 128
        // + 286 = 414, and the flag starts at 500 - 14 - 54 = 432. A wider bar would run under the
        // flag.
        distance._fillDistance = UiKit.ProgressBar(levelPill.GameObject, "Progress", LEFT, new Vector2(286, 52), new Vector2(128, 0), UiKit.Green, UiKit.GreenDeep);
        UiKit.Icon(levelPill.GameObject, "Finish", UiKit.ICON_FLAG, 54, UiKit.CoralDeep, RIGHT, new Vector2(-14, 2));
        play._uiDistance = distance;

        play._textCoin = CoinPill(root, "CoinPill", TOP_RIGHT, new Vector2(220, 100), new Vector2(-24, -70), out var coin);
        // The play screen needs the icon's transform as well as the amount, which is why this call
        // keeps the coin that the other screens discard.
        play.TransformCoin = coin.Transform;

        // The live place, under the replay button: big ordinal, the field beside it.
        var place = UiKit.Label(root, "PlaceText", "1st", UiKit.Display, 92, UiKit.Sunny, TOP_LEFT, new Vector2(190, 110), new Vector2(28, -196), TextAnchor.MiddleLeft);
        UiKit.Outlined(place, UiKit.Navy, 10, 6);
        play._textPlace = place;
        var field = UiKit.Label(root, "RacersText", "/ 4", UiKit.Display, 52, Color.White, TOP_LEFT, new Vector2(140, 80), new Vector2(200, -214), TextAnchor.MiddleLeft);
        UiKit.Outlined(field, UiKit.Navy, 8, 4);
        play._textRacers = field;

        // The first-race hint: a hand sweeping over the slide, low on the screen where the thumb is.
        var hintPanel = UiKit.Node(root, "SteerHint", BOTTOM, new Vector2(900, 360), new Vector2(0, 260));
        // The component goes on the root, while the panel it controls is a child that starts
        // hidden. On the panel itself it would be deactivated together with what it has to show.
        var hint = root.AddComponent<SteerHint>();
        var hintText = UiKit.Label(hintPanel, "HintText", "DRAG TO STEER", UiKit.Display, 76, Color.White, TOP, new Vector2(900, 100), Vector2.Zero);
        UiKit.Outlined(hintText, UiKit.Navy, 10, 6);
        var hand = UiKit.Icon(hintPanel, "Hand", "\u261D", 150, Color.White, BOTTOM, new Vector2(0, 20));
        hand.OutlineColor = UiKit.Navy;
        hand.OutlineWidth = 8;
        hint._panel = hintPanel;
        // A direct cast, so an icon without a rect transform fails here while the screen is built
        // and not later, when the hand is first moved.
        hint._hand = (RectTransform)hand.Transform;
        hintPanel.SetActive(false);
        play._steerHint = hint;

        var countdown = UiKit.Label(root, "Countdown", "3", UiKit.Display, 380, UiKit.Sunny, CENTRE, new Vector2(900, 520), new Vector2(0, 160));
        UiKit.Outlined(countdown, UiKit.Navy, 24, 18);
        // A single digit fits at size 380; shrinking keeps a longer text inside the 900 by 520
        // box.
        countdown.ShrinkToFit = true;
        countdown.GameObject.SetActive(false);
        play._textCountdown = countdown;
        return root;
    }

    // ---- results ------------------------------------------------------------------------------

    public static GameObject LevelCompleteUI()
    {
        var root = Root<LevelCompleteUI>("LevelCompleteUI", out var screen);
        UiKit.Backdrop(root);

        // A slow wheel of light behind the stars and the ribbon.
        var shine = UiKit.Node(root, "Shine", TOP, new Vector2(1000, 1000), new Vector2(0, -200));
        var shineImage = shine.AddComponent<Image>();
        shineImage.Sprite = Sprites.Shine;
        // The image is 1000 units square and purely decorative, so it must not catch touches meant
        // for the widgets around it.
        shineImage.RaycastTarget = false;
        shine.AddComponent<UIRepeatRotation>()._stepAngle = 0.4f;

        // Three stars over a sunny ribbon, lit by the place the user finished in.
        for (int i = -1; i <= 1; i++)
        {
            float size = i == 0 ? 150 : 118;
            // For i = -1, 0, 1 this gives Star1 to Star3 at x = -150, 0, 150. The middle one is
            // larger, 150 against 118, and sits 30 units higher.
            var star = UiKit.Icon(root, "Star" + (i + 2), UiKit.ICON_STAR, size, UiKit.Gold, TOP, new Vector2(i * 150, i == 0 ? -70 : -100));
            star.OutlineColor = UiKit.GoldDeep;
            star.OutlineWidth = 8;
            // The stars are added from left to right, so the index in the list is the position on
            // the screen. They are built gold; the two colours set after the loop let the screen
            // recolour them.
            screen._stars.Add(star);
        }
        screen._starLit = UiKit.Gold;
        screen._starDim = UiKit.Hex("8a93a6");
        UiKit.Banner(root, "Banner", "LEVEL COMPLETE!", ButtonStyle.Yellow, TOP, new Vector2(900, 160), new Vector2(0, -250), 78);

        screen._totalCoin = CoinPill(root, "CoinPill", TOP, new Vector2(340, 110), new Vector2(0, -440), out _);

        var panel = UiKit.DialogPanel(root, "Panel", new Vector2(920, 960), new Vector2(0, -110));
        screen._topRank = RankRow(panel.GameObject, "TopRank", winner: true);
        // RankRow leaves its row without a size or position, so the caller has to place it. This
        // one ends 30 + 150 = 180 below the panel's top, 20 above the list that starts at 200.
        UiKit.Rt(screen._topRank.GameObject).Place(TOP, new Vector2(860, 150), new Vector2(0, -30));

        var viewport = UiKit.Node(panel.GameObject, "Leaderboard", TOP, new Vector2(860, 740), new Vector2(0, -200));
        var list = viewport.AddComponent<ListView>();
        // Clips the rows to the viewport, so that those scrolled past its edges do not show over
        // the panel or the winner's row.
        viewport.AddComponent<RectMask>();
        // An invisible image gives the viewport a graphic for raycasts to hit, so a drag can also
        // begin in the gaps between the rows.
        var clear = viewport.AddComponent<Image>();
        clear.Color = Color.Clear;
        var row = RankRow(viewport, "RankRow", winner: false);
        UiKit.Rt(row.GameObject).Place(TOP, new Vector2(840, RANK_ROW_HEIGHT), Vector2.Zero);
        // The row is a pattern for the list to copy and not an entry, so it stays inactive inside
        // the viewport.
        row.GameObject.SetActive(false);
        list.RowTemplate = row.GameObject;
        list.RowHeight = RANK_ROW_HEIGHT;
        // With the spacing, a row takes 128 + 14 = 142 units. The 740 high viewport shows five
        // full rows and the top 30 units of a sixth, which hints that the list scrolls.
        list.Spacing = 14;
        screen._leaderboardScroll = list;

        var home = UiKit.HomeButton(root, "HomeButton", ButtonStyle.Blue, BOTTOM, new Vector2(240, 180), new Vector2(-310, 150));
        home.OnClick.AddListener(screen.TouchedHome);
        var next = UiKit.Button(root, "NextButton", ButtonStyle.Green, BOTTOM, new Vector2(540, 190), new Vector2(110, 145), "NEXT", UiKit.ICON_PLAY, 92);
        // NEXT is wired to TouchedRetry, the same handler name that the retry button uses on the
        // failed screen.
        next.OnClick.AddListener(screen.TouchedRetry);
        return root;
    }

    /// <summary>A ranking row: medal badge with the rank, the name and the coins won.</summary>
    private static UIRankItem RankRow(GameObject parent, string name, bool winner)
    {
        // No size is given because the winner's row and the list rows differ. The children are
        // anchored to the left and right edges, so they follow whatever width the caller sets.
        var go = UiKit.Node(parent, name);
        var bg = UiKit.Paint(go, winner ? UiKit.Hex("fff4c2") : UiKit.Hex("eaf6fe"), 40, winner ? UiKit.Hex("ffe58a") : UiKit.Hex("d7eefc"));
        bg.OutlineColor = winner ? UiKit.GoldDeep : UiKit.PanelLine;
        bg.OutlineWidth = winner ? 6 : 4;
        var item = go.AddComponent<UIRankItem>();

        float badgeSize = winner ? 116 : 104;
        var badge = UiKit.Node(go, "Badge", LEFT, new Vector2(badgeSize, badgeSize), new Vector2(18, 0));
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.Sprite = winner ? Sprites.BadgeGold : Sprites.BadgePlain;
        badgeImage.RaycastTarget = false;
        item._textRank = UiKit.FillLabel(badge, "Rank", "1", UiKit.Display, winner ? 58 : 52, UiKit.Ink);
        item._textRank.ShadowOffset = new Vector2(0, -2);

        // The name starts 40 past the badge's width: the badge is inset by 18, which leaves a gap
        // of 22 for either badge size.
        item._textName = UiKit.Label(go, "Name", "Player", UiKit.Body, winner ? 56 : 50, UiKit.Ink, LEFT, new Vector2(420, 100), new Vector2(badgeSize + 40, 0), TextAnchor.MiddleLeft);

        UiKit.Coin(go, "Coin", winner ? 64 : 56, RIGHT, new Vector2(-24, 0));
        item._textCoin = UiKit.Label(go, "CoinText", "+0", UiKit.Display, winner ? 54 : 48, UiKit.GoldDeep, RIGHT, new Vector2(200, 100), new Vector2(-100, 0), TextAnchor.MiddleRight);

        // The item gets the three badge sprites whichever one the row was built with, so that a
        // copied row can be restyled for its rank. The colours below are listed in the same order:
        // gold, silver, plain.
        item._spriteTop1 = Sprites.BadgeGold;
        item._spriteTop2 = Sprites.BadgeSilver;
        item._spriteTopNormal = Sprites.BadgePlain;
        item._colorRanks = new List<Color> { UiKit.Hex("b86e00"), UiKit.Hex("66798a"), UiKit.Ink };
        // The ! only quiets the compiler. A font that is not loaded when the row is built goes
        // into the list as null.
        item._fonts = new List<Font> { UiKit.Display!, UiKit.Body! };
        return item;
    }

    public static GameObject LevelFailedUI()
    {
        var root = Root<LevelFailedUI>("LevelFailedUI", out var screen);
        // Dim enough that the fallen racer under the camera does not read through the screen.
        UiKit.Backdrop(root, new Color(0.2f, 0.07f, 0.12f, 0.8f));

        UiKit.Banner(root, "Banner", "OOPS!", ButtonStyle.Coral, TOP, new Vector2(640, 180), new Vector2(0, -220), 120);
        var progress = UiKit.Label(root, "ProgressText", "0% Complete", UiKit.Display, 76, Color.White, TOP, new Vector2(900, 110), new Vector2(0, -450));
        UiKit.Outlined(progress, UiKit.Navy, 10, 8);
        screen._textProcess = progress;
        // The global:: prefix is needed because in this class the plain name LevelFailedUI means
        // the builder method, which has no HINT_SO_CLOSE.
        screen._textHint = UiKit.Label(root, "Hint", global::LevelFailedUI.HINT_SO_CLOSE, UiKit.Body, 52, UiKit.Hex("ffe3e0"), TOP, new Vector2(900, 80), new Vector2(0, -570));

        // An opaque spot frames the sulking hero: nothing of the world shows through behind it.
        var spot = UiKit.Shape(root, "HeroSpot", CENTRE, new Vector2(520, 520), new Vector2(0, -170), UiKit.Hex("6d3347"), 260, UiKit.Hex("4a2233"));
        spot.OutlineColor = new Color(1, 1, 1, 0.35f);
        spot.OutlineWidth = 8;
        UiKit.Shape(root, "HeroShadow", CENTRE, new Vector2(330, 70), new Vector2(0, -420), new Color(0, 0, 0, 0.25f), 35);

        var home = UiKit.HomeButton(root, "HomeButton", ButtonStyle.Blue, BOTTOM, new Vector2(240, 180), new Vector2(-310, 170));
        home.OnClick.AddListener(screen.TouchedHome);
        var retry = UiKit.Button(root, "RetryButton", ButtonStyle.Green, BOTTOM, new Vector2(540, 190), new Vector2(110, 165), "RETRY", UiKit.ICON_REPLAY, 92);
        retry.OnClick.AddListener(screen.TouchedRetry);
        return root;
    }

    // ---- dialogs ------------------------------------------------------------------------------

    /// <summary>A dialog root: backdrop, panel, title ribbon, close button and the hide animation.</summary>
    private static GameObject Dialog(GameObject root, string title, Vector2 panelSize, out GameObject panel, out Button close, out DialogMotion motion) =>
        Dialog(root, title, panelSize, out panel, out close, out motion, out _);

    /// <summary>
    /// Adds the shared dialog parts to a root that already has its screen component, and returns
    /// that same root. This overload also hands out the ribbon's text, for a dialog whose title is
    /// set later. The caller has to hook up the close button and the motion's hidden event, as
    /// neither is wired here.
    /// </summary>
    private static GameObject Dialog(GameObject root, string title, Vector2 panelSize, out GameObject panel, out Button close, out DialogMotion motion, out Text banner)
    {
        root.AddComponent<Animator>();
        var group = root.AddComponent<CanvasGroup>();
        UiKit.Backdrop(root);
        var panelImage = UiKit.DialogPanel(root, "Panel", panelSize, new Vector2(0, -20));
        panel = panelImage.GameObject;
        // The ribbon is a child of the panel, so it moves with it. It rises 66 above the panel's
        // top edge, which leaves 74 of its 140 units inside; content placed higher than that would
        // meet the ribbon.
        banner = UiKit.Banner(panel, "Banner", title, ButtonStyle.Blue, TOP, new Vector2(600, 140), new Vector2(0, 66), 72);
        close = UiKit.RoundButton(panel, "CloseButton", ButtonStyle.Coral, UiKit.ICON_CLOSE, 118, TOP_RIGHT, new Vector2(34, 40));
        motion = root.AddComponent<DialogMotion>();
        // The motion gets the panel and the root's canvas group separately: the panel can move or
        // scale by itself, while the group's alpha covers the backdrop too.
        motion._panel = panel.Transform;
        motion._group = group;
        return root;
    }

    public static GameObject SettingUI()
    {
        var root = Root<SettingUI>("SettingUI", out var screen);
        Dialog(root, "SETTINGS", new Vector2(860, 820), out var panel, out var close, out var motion);
        close.OnClick.AddListener(screen.TouchedClose);
        // Closing has two steps: the button calls TouchedClose, and OnClosed follows from the
        // motion's hidden event. Work that must wait until the dialog is out of sight belongs in
        // OnClosed.
        motion._onHidden.AddListener(screen.OnClosed);

        // The lambda runs at once, while the row is being built, so the rule against lambdas for
        // button events does not apply to it. The rows are 150 high and 180 apart, which leaves 30
        // between them.
        screen._btnSound = SettingRow(panel, "SoundRow", "Sound", new Vector2(0, -150), "SoundToggle", row =>
            UiKit.Icon(row, "Note", UiKit.ICON_NOTE, 64, Color.White, CENTRE, new Vector2(0, 2)));
        screen._btnVibration = SettingRow(panel, "VibrationRow", "Vibration", new Vector2(0, -330), "VibrationToggle", PhoneIcon);

        var policy = UiKit.Button(panel, "PolicyButton", ButtonStyle.Yellow, BOTTOM, new Vector2(600, 140), new Vector2(0, 80), "Privacy Policy", labelSize: 58);
        policy.OnClick.AddListener(screen.TouchedPolicy);
        return root;
    }

    /// <summary>A settings row: a round icon, a label and an on / off switch.</summary>
    private static UIToggleState SettingRow(GameObject panel, string name, string label, Vector2 offset, string toggleName, Action<GameObject> icon)
    {
        var row = UiKit.Shape(panel, name, TOP, new Vector2(740, 150), offset, UiKit.Hex("eaf6fe"), 75, UiKit.Hex("d7eefc")).GameObject;
        var disc = UiKit.Shape(row, "IconDisc", LEFT, new Vector2(112, 112), new Vector2(20, 0), UiKit.Sky, 56, UiKit.SkyDeep, shadow: 5);
        // The callback draws into the disc, so an icon centred on its parent lands in the middle
        // of the circle.
        icon(disc.GameObject);
        UiKit.Label(row, "Label", label, UiKit.Display, 60, UiKit.Ink, LEFT, new Vector2(330, 100), new Vector2(160, 0), TextAnchor.MiddleLeft);
        return Switch(row, toggleName);
    }

    /// <summary>A vibrating phone drawn from shapes.</summary>
    private static void PhoneIcon(GameObject disc)
    {
        var body = UiKit.Shape(disc, "Phone", CENTRE, new Vector2(38, 62), Vector2.Zero, Color.White, 9);
        UiKit.Shape(body.GameObject, "Screen", CENTRE, new Vector2(26, 40), new Vector2(0, 2), UiKit.SkyDeep, 4);
        foreach (float side in new[] { -1f, 1f })
        {
            // side is -1 or 1 and mirrors the bars around the phone. The inner bars stand at 32
            // from the centre, clear of the body's half width of 19; the outer ones at 43 are
            // shorter, 18 against 30, and stay inside the disc's radius of 56.
            UiKit.Shape(disc, side < 0 ? "WaveL1" : "WaveR1", CENTRE, new Vector2(6, 30), new Vector2(side * 32, 0), Color.White, 3);
            UiKit.Shape(disc, side < 0 ? "WaveL2" : "WaveR2", CENTRE, new Vector2(6, 18), new Vector2(side * 43, 0), Color.White, 3);
        }
    }

    /// <summary>
    /// An on / off switch: the engine toggle on a clear hit area, a green knob-right look for on and
    /// a grey knob-left look for off.
    /// </summary>
    private static UIToggleState Switch(GameObject row, string name)
    {
        var go = UiKit.Node(row, name, RIGHT, new Vector2(210, 104), new Vector2(-24, 0));
        // The hit area belongs to the switch itself and not to either look, so it keeps taking
        // taps whichever look is hidden.
        var hit = go.AddComponent<Image>();
        hit.Color = Color.Clear;
        var toggle = go.AddComponent<Toggle>();
        // Sets the starting state without raising the change event. It has to match the looks
        // below, where On is left visible and Off is hidden.
        toggle.SetIsOnWithoutNotify(true);
        toggle.TargetGraphic = hit;
        go.AddComponent<ZorirUvudButton>();

        var on = UiKit.Stretched(go, "On");
        var onTrack = UiKit.Paint(on, UiKit.Hex("6fdc45"), 52, UiKit.GreenDeep, shadow: 5);
        onTrack.OutlineColor = UiKit.Hex("2a8a1c");
        onTrack.OutlineWidth = 5;
        UiKit.Icon(on, "Check", UiKit.ICON_CHECK, 46, Color.White, LEFT, new Vector2(26, 0));
        Knob(on, RIGHT, new Vector2(-10, 0));

        var off = UiKit.Stretched(go, "Off");
        var offTrack = UiKit.Paint(off, UiKit.Grey, 52, UiKit.GreyDeep, shadow: 5);
        offTrack.OutlineColor = UiKit.Hex("7b8a95");
        offTrack.OutlineWidth = 5;
        UiKit.Icon(off, "Cross", UiKit.ICON_CLOSE, 40, Color.White, RIGHT, new Vector2(-30, 0));
        Knob(off, LEFT, new Vector2(10, 0));
        off.SetActive(false);

        var state = go.AddComponent<UIToggleState>();
        state._toggle = toggle;
        state._stateOn = on;
        state._stateOff = off;
        return state;
    }

    /// <summary>
    /// Each look has its own knob at its own end, so swapping the looks is what moves the knob
    /// across. At 84 in a 104 high track it has 10 units above and below, the same as the 10 from
    /// the track's end.
    /// </summary>
    private static void Knob(GameObject parent, Vector2 anchor, Vector2 offset)
    {
        var knob = UiKit.Shape(parent, "Knob", anchor, new Vector2(84, 84), offset, Color.White, 42, UiKit.Hex("e3eef5"), shadow: 5);
        knob.OutlineColor = UiKit.Hex("cddbe4");
        knob.OutlineWidth = 3;
    }

    public static GameObject PolicyUI()
    {
        var root = Root<PolicyUI>("PolicyUI", out var screen);
        Dialog(root, "PRIVACY", new Vector2(900, 860), out var panel, out var close, out var motion);
        close.OnClick.AddListener(screen.TouchedClose);
        motion._onHidden.AddListener(screen.OnClosed);

        var message = UiKit.Label(panel, "Message", "", UiKit.Body, 46, UiKit.Ink, TOP, new Vector2(780, 500), new Vector2(0, -130), TextAnchor.UpperCenter);
        // Keeps the policy text at its set size of 46 instead of scaling a long text down.
        message.ShrinkToFit = false;
        screen._textMessage = message;

        var ok = UiKit.Button(panel, "OkButton", ButtonStyle.Green, BOTTOM, new Vector2(420, 150), new Vector2(0, 70), "OK", labelSize: 72);
        ok.OnClick.AddListener(screen.TouchedClose);
        return root;
    }

    /// <summary>
    /// The game's messages: the title ribbon names the matter, the text is wrapped by the screen to the
    /// panel's width, and OK (or the corner button) closes it.
    /// </summary>
    public static GameObject MessageUI()
    {
        var root = Root<MessageUI>("MessageUI", out var screen);
        Dialog(root, "", new Vector2(900, 900), out var panel, out var close, out var motion, out var title);
        close.OnClick.AddListener(screen.TouchedClose);
        motion._onHidden.AddListener(screen.OnClosed);
        // The ribbon is built with an empty title, and the screen keeps its text so that each
        // message can set its own.
        screen._textTitle = title;

        var message = UiKit.Label(panel, "Message", "", UiKit.Body, 44, UiKit.Ink, TOP, new Vector2(800, 540), new Vector2(0, -130), TextAnchor.UpperCenter);
        screen._textMessage = message;

        var ok = UiKit.Button(panel, "OkButton", ButtonStyle.Green, BOTTOM, new Vector2(420, 150), new Vector2(0, 70), "OK", labelSize: 72);
        ok.OnClick.AddListener(screen.TouchedClose);
        return root;
    }

    // ---- shared pieces ------------------------------------------------------------------------

    /// <summary>A white pill with the coin icon on its left and the amount; returns the amount's text.</summary>
    private static Text CoinPill(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, out GameObject coin)
    {
        var pill = UiKit.Pill(parent, name, anchor, size, offset);
        // The icon is 16 larger than the pill's height and starts 18 outside its left edge, so it
        // overhangs the pill. At 320 by 110 it is 126 across.
        coin = UiKit.Coin(pill.GameObject, "CoinIcon", size.Y + 16, LEFT, new Vector2(-18, 0));
        // The text gets the width left after the height and 20 more are taken off: 320 - 110 - 20
        // = 190 at font size 60.5, or 100 at size 55 for the 220 by 100 pill. A pill therefore has
        // to be wider than its height plus 20.
        var text = UiKit.Label(pill.GameObject, "CoinText", "0", UiKit.Display, size.Y * 0.55f, UiKit.Ink, RIGHT,
            new Vector2(size.X - size.Y - 20, size.Y), new Vector2(-24, 0), TextAnchor.MiddleRight);
        return text;
    }
}
