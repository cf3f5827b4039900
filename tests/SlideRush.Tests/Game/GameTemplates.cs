/*
 * Builds the object trees that the game loads by path, with just the components and fields its
 * controllers use. Register ties the paths to the building methods; the screens start from Screen,
 * which makes the root and hands back its controller for wiring, and add their parts with Child
 * and its variants. The dialogs also get an Animator and a HideState, which calls their OnClosed
 * once the hide animation is over. Tests compare against the shared sprites, fonts and colours
 * kept here.
 */
using Kelvane.Common.UI;
using UI;

/// <summary>Small hand-built versions of the screen and decoration templates, registered where the game loads them.</summary>
internal static class GameTemplates
{
    public static void Register(ResourceStore resources)
    {
        // The paths have to match those the game loads from. The methods themselves are passed,
        // not finished trees.
        resources.Register("UI/HomeUI", HomeUI);
        resources.Register("UI/PlayUI", PlayUI);
        resources.Register("UI/LevelCompleteUI", LevelCompleteUI);
        resources.Register("UI/LevelFailedUI", LevelFailedUI);
        resources.Register("UI/SettingUI", SettingUI);
        resources.Register("UI/PolicyUI", PolicyUI);
        resources.Register("UI/MessageUI", MessageUI);
        resources.Register("Decorates/Home", HomeDecoration);
        resources.Register("Decorates/Result", ResultDecoration);
    }

    /// <summary>
    /// The raycaster lets taps reach the screen's graphics. The controller comes back through the
    /// out parameter, so the caller can assign the fields a real template would have stored.
    /// </summary>
    private static GameObject Screen<T>(string name, out T controller) where T : UIController, new()
    {
        var root = GameObject.CreateTemplate(name, rect: true);
        root.Layer = LayerMask.UI;
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        controller = root.AddComponent<T>();
        return root;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var c = parent.CreateChild(name, rect: true);
        // Set on the child itself because the scene's UI camera draws just this layer.
        c.Layer = LayerMask.UI;
        return c;
    }

    private static Text TextChild(GameObject parent, string name) => Child(parent, name).AddComponent<Text>();

    /// <summary>A button covering the whole screen (so a tap anywhere hits it).</summary>
    private static Button FullScreenButton(GameObject parent, string name)
    {
        var obj = Child(parent, name);
        ((RectTransform)obj.Transform).Stretch();
        // The image is the graphic a tap hits; a button has none of its own.
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    public static GameObject HomeUI()
    {
        var root = Screen<HomeUI>("HomeUI", out var home);
        home._textCoin = TextChild(root, "Coin");
        var name = Child(root, "Name");
        home._inputName = name.AddComponent<InputField>();
        home._inputName.TextComponent = TextChild(name, "Text");
        // Wired by hand, as the stored template would be, so ending an edit reaches OnNameChanged.
        home._inputName.OnEndEdit.AddListener(home.OnNameChanged);
        FullScreenButton(root, "Setting").OnClick.AddListener(home.TouchedSetting);
        return root;
    }

    public static GameObject PlayUI()
    {
        var root = Screen<PlayUI>("PlayUI", out var play);
        var distance = Child(root, "Distance");
        play._uiDistance = distance.AddComponent<UIDistance>();
        play._uiDistance._textLevel = TextChild(distance, "Level");
        play._uiDistance._fillDistance = Child(distance, "Fill").AddComponent<Image>();
        // A fill amount affects the drawing of a Filled image alone, and the distance bar depends
        // on it.
        play._uiDistance._fillDistance.Type = ImageType.Filled;
        play._textCountdown = TextChild(root, "Countdown");
        // Starts hidden, so the countdown is not on show until the game turns it on.
        play._textCountdown.GameObject.SetActive(false);
        play._textCoin = TextChild(root, "Coin");
        play.TransformCoin = Child(root, "CoinIcon").Transform;
        return root;
    }

    public static readonly Color[] RankColors = { Color.Yellow, Color.Gray, Color.Blue };
    /// <summary>
    /// Kept as single shared objects, so a test can tell by identity which badge a row was given.
    /// </summary>
    public static readonly Sprite Top1 = new("top1"), Top2 = new("top2"), TopNormal = new("topNormal");
    public static readonly Font UserFont = FontFor("user"), OtherFont = FontFor("other");

    // Fonts load from files; the rows only need two distinct objects.
    private static Font FontFor(string name) => Font.Load(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", UiKit.BODY_FONT));

    /// <summary>A ranking row: a badge image that holds the rank number, the name and the coins.</summary>
    public static UIRankItem RankRow(GameObject parent, string name)
    {
        var row = Child(parent, name);
        var item = row.AddComponent<UIRankItem>();
        var badge = Child(row, "Badge");
        badge.AddComponent<Image>();
        item._textRank = TextChild(badge, "Rank");
        item._textName = TextChild(row, "Name");
        // White is not among RankColors, so a name recoloured by rank can be told from an
        // untouched one.
        item._textName.Color = Color.White;
        item._textCoin = TextChild(row, "Coin");
        item._spriteTop1 = Top1;
        item._spriteTop2 = Top2;
        item._spriteTopNormal = TopNormal;
        // ToList gives the row its own copy, so changing one row's colours leaves the shared array
        // alone.
        item._colorRanks = RankColors.ToList();
        item._fonts = new List<Font> { UserFont, OtherFont };
        return item;
    }

    public static GameObject LevelCompleteUI()
    {
        var root = Screen<LevelCompleteUI>("LevelCompleteUI", out var complete);
        complete._totalCoin = TextChild(root, "Total");
        complete._topRank = RankRow(root, "Top");
        var list = Child(root, "List");
        ((RectTransform)list.Transform).Stretch();
        complete._leaderboardScroll = list.AddComponent<ListView>();
        var rowTemplate = RankRow(list, "RowTemplate");
        // Inactive so that the pattern row does not appear in the list beside the rows made from
        // it.
        rowTemplate.GameObject.SetActive(false);
        complete._leaderboardScroll.RowTemplate = rowTemplate.GameObject;
        return root;
    }

    public static GameObject LevelFailedUI()
    {
        var root = Screen<LevelFailedUI>("LevelFailedUI", out var failed);
        failed._textProcess = TextChild(root, "Process");
        return root;
    }

    /// <summary>
    /// On and Off are separate children, so a test can see the switch's state by which one is
    /// active.
    /// </summary>
    private static UIToggleState Switch(GameObject parent, string name)
    {
        var obj = Child(parent, name);
        obj.AddComponent<Image>();
        var toggle = obj.AddComponent<Toggle>();
        var state = obj.AddComponent<UIToggleState>();
        state._toggle = toggle;
        state._stateOn = Child(obj, "On");
        state._stateOff = Child(obj, "Off");
        return state;
    }

    /// <summary>
    /// At the scene's 60 frames a second this is 12 frames, the time a test must run before a
    /// closing dialog reports OnClosed.
    /// </summary>
    public const float HIDE_SECONDS = 0.2f;

    public static GameObject SettingUI()
    {
        var root = Screen<SettingUI>("SettingUI", out var setting);
        root.AddComponent<Animator>();
        // Goes on after the Animator, which HideState looks up on the same object when it wakes.
        // Without this listener the dialog would play its hide state and OnClosed would not
        // follow.
        root.AddComponent<HideState>().OnHidden.AddListener(setting.OnClosed);
        setting._btnSound = Switch(root, "Sound");
        setting._btnVibration = Switch(root, "Vibration");
        return root;
    }

    public static GameObject PolicyUI()
    {
        var root = Screen<PolicyUI>("PolicyUI", out var policy);
        root.AddComponent<Animator>();
        root.AddComponent<HideState>().OnHidden.AddListener(policy.OnClosed);
        policy._textMessage = TextChild(root, "Message");
        return root;
    }

    public static GameObject MessageUI()
    {
        var root = Screen<MessageUI>("MessageUI", out var message);
        root.AddComponent<Animator>();
        root.AddComponent<HideState>().OnHidden.AddListener(message.OnClosed);
        message._textTitle = TextChild(root, "Title");
        message._textMessage = TextChild(root, "Message");
        return root;
    }

    /// <summary>A hero with an animator on a child, as the real model has.</summary>
    public static GameObject Hero()
    {
        var hero = GameObject.CreateTemplate("Hero");
        var body = hero.CreateChild("Body");
        body.AddComponent<Animator>();
        // An inactive child gives code that walks the hero's tree a branch that is switched off.
        var hidden = body.CreateChild("Hidden");
        hidden.SetActive(false);
        return hero;
    }

    public static GameObject HomeDecoration()
    {
        var root = GameObject.CreateTemplate("HomeDecoration");
        var deco = root.AddComponent<HomeDecorate>();
        // The hero is a template of its own, held by reference and not parented, so code that
        // collects what the decoration draws has to visit it separately.
        deco._templateHero = Hero();
        deco._speedCloud = 1f;
        deco._tfClouds.Add(root.CreateChild("CloudA").Transform);
        deco._tfClouds.Add(root.CreateChild("CloudB").Transform);
        return root;
    }

    public static GameObject ResultDecoration()
    {
        var root = GameObject.CreateTemplate("ResultDecoration");
        root.AddComponent<ResultDecorate>()._templateHero = Hero();
        return root;
    }
}

/// <summary>
/// Declares a dialog's "Hide" state on the clone itself: a state added to the template would end on the
/// template's screen, because the animator's state table is not rebound when the tree is cloned.
/// </summary>
internal sealed class HideState : Component
{
    /// <summary>
    /// Filled while the template is built, before Awake hands its Invoke to the animator as the
    /// action for the end of the state.
    /// </summary>
    internal UIEvent OnHidden = new();

    protected override void Awake() =>
        GetComponent<Animator>()!.AddState("Hide", GameTemplates.HIDE_SECONDS, OnHidden.Invoke);
}
