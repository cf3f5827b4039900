using System.Collections;
using Kelvane.Common;
using Kelvane.Common.UI;
using Kelvane.Common.Utils;
using Kelvane.GameOps;

/// <summary>
/// The entry of the game's logic: the player's profile, the game state machine, the home screen and
/// the race, and the fade between them. One per process.
/// </summary>
public partial class GameFlow : Component
{
    public enum GameState
    {
        Init = 0,
        Home = 1,
        Gameplay = 2,
        Tutorial = 3,
    }

    public enum LeaderboardID
    {
        None = -1,
        Classic = 0,
        TimeChallenge = 1,
    }

    public class UnixTimestampData
    {
        public string UnixTimeStamp = "";
    }

    private const string KEY_COIN = "GAME_COIN";
    private const string KEY_CURRENT_LEVEL = "CURRENT_LEVEL";
    private const string KEY_USER_NAME = "USER_NAME";
    private const string DEFAULT_USER_NAME = "Player";
    /// <summary>As much of a name as the ranking row and the name tag can show.</summary>
    public const int MAX_USER_NAME_LENGTH = 12;
    private const float TRANSITION_DURATION = 0.667f;

    /// <summary>Set by the command line before the scene is built: keep the log on for development.</summary>
    public static bool KeepLogging { get; set; }

    public static GameFlow Instance { get; private set; } = null!;

    private readonly GSMachine _gsMachine = new();
    private KelvaneApp _kelvaneApp = null!;

    internal Camera CameraGameplay = null!;
    internal int MaxLevel = 7;
    internal List<ResourceConfig> _resourceConfigs = new();
    internal List<IAPSpriteConfig> _iapSpriteConfigs = new();

    private readonly List<IProfileListener> _listener = new();
    private readonly Stack<List<IProfileListener>> _listenerCopies = new(new[] { new List<IProfileListener>(8) });
    private HomeUI? _homeUI;
    private HomeDecorate? _decorateHome;
    private GameplayController? _gameController;
    // --level: the level this run plays instead of the saved one, which it never changes.
    private int? _runLevel;
    // The last level that loaded, to fall back on when the next one cannot be.
    private int? _lastLoadedLevel;

    public Dictionary<ResourceID, ResourceConfig> ResourceConfigs { get; } = new();

    /// <summary>The state the game is in, or null before the start routine ran.</summary>
    public GameState? CurrentState => _gsMachine.CurrentState as GameState?;

    /// <summary>Set before the first frame: the game then leaves its first state for this level's race instead of the home screen.</summary>
    public int? StartLevel { get; set; }

    /// <summary>Set before the first frame: shown instead of the home screen, and the game quits when it is closed.</summary>
    public (string Title, string Text)? BlockingMessage { get; set; }

    /// <summary>The race controller while a race state is current, else null.</summary>
    public GameplayController? GameController => _gameController;

    // ---- profile ----------------------------------------------------------------------------

    /// <summary>The coin balance; every write saves and notifies each listener, even with the same value.</summary>
    public int Coin
    {
        get => World.Preferences.GetInt(KEY_COIN, C.RewardConfigs.CoinStartGame);
        set
        {
            World.Preferences.SetInt(KEY_COIN, value);
            World.Preferences.Save();
            OnCoinChanged();
        }
    }

    /// <summary>Adds to the balance, stopping at the largest value instead of wrapping to a negative one.</summary>
    public void AddCoins(int amount)
    {
        long sum = (long)Coin + amount;
        Coin = (int)Math.Clamp(sum, 0, int.MaxValue);
    }

    /// <summary>The saved level. A stored level outside 1..<see cref="MaxLevel"/> could never be played: it is brought into range and stored so.</summary>
    public int CurrentLevel
    {
        get
        {
            int stored = World.Preferences.GetInt(KEY_CURRENT_LEVEL, 1);
            int level = Math.Clamp(stored, 1, Math.Max(1, MaxLevel));
            if (level != stored)
            {
                Log.Warning($"GameFlow: the stored level {stored} is outside 1..{MaxLevel}; level {level} is used.");
                CurrentLevel = level;
            }
            return level;
        }
        set
        {
            World.Preferences.SetInt(KEY_CURRENT_LEVEL, value);
            World.Preferences.Save();
        }
    }

    /// <summary>The level a race starts in: the one --level asked for in this run, else the saved one.</summary>
    public int PlayLevel => _runLevel ?? CurrentLevel;

    /// <summary>The player's name. A written name is cleaned first; one that is empty after cleaning keeps the old name.</summary>
    public string UserName
    {
        get
        {
            // A stored name gets the same cleaning as a typed one: the file may have been edited.
            string clean = CleanUserName(World.Preferences.GetString(KEY_USER_NAME, DEFAULT_USER_NAME));
            return clean.Length == 0 ? DEFAULT_USER_NAME : clean;
        }
        set
        {
            string clean = CleanUserName(value);
            if (clean.Length == 0) return;
            World.Preferences.SetString(KEY_USER_NAME, clean);
            World.Preferences.Save();
        }
    }

    /// <summary>
    /// Drops control characters and the direction overrides and embeddings (which would turn the rest of a
    /// ranking row around), trims, and keeps at most <see cref="MAX_USER_NAME_LENGTH"/> characters.
    /// </summary>
    public static string CleanUserName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var kept = new System.Text.StringBuilder(Math.Min(name.Length, 4 * MAX_USER_NAME_LENGTH));
        foreach (char c in name)
        {
            if (char.IsControl(c) || IsDirectionControl(c)) continue;
            kept.Append(c);
            // Enough kept to fill a name even after trimming; the rest of a huge text is never walked.
            if (kept.Length >= 4 * MAX_USER_NAME_LENGTH && kept.ToString().Trim().Length > MAX_USER_NAME_LENGTH) break;
        }
        string s = kept.ToString().Trim();
        if (s.Length <= MAX_USER_NAME_LENGTH) return s;
        int cut = MAX_USER_NAME_LENGTH;
        if (char.IsHighSurrogate(s[cut - 1])) cut--; // never keep half of a pair
        return s[..cut].TrimEnd();
    }

    private static bool IsDirectionControl(char c) => c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';

    public void OnCoinChanged()
    {
        int coin = Coin;
        // A copy, as a listener may remove itself while it is told; reused, as coins change mid-race.
        // A listener that changes the coins again gets a copy of its own.
        var copy = _listenerCopies.Count > 0 ? _listenerCopies.Pop() : new List<IProfileListener>();
        copy.AddRange(_listener);
        try
        {
            foreach (var l in copy) l.OnCoinChanged(coin);
        }
        finally
        {
            copy.Clear();
            _listenerCopies.Push(copy);
        }
    }

    public void RegisterProfileListener(IProfileListener listener) => _listener.Add(listener);

    public void RemoveProfileListener(IProfileListener listener) => _listener.Remove(listener);

    public T ShowUI<T>(string uiPath, bool overlay) where T : UIController =>
        UIManager.Instance.ShowUIOnTop<T>(uiPath, overlay);

    public void SubscribeAppPause(AppPaused listener) => _kelvaneApp.SubscribeAppPause(listener);

    public void UnSubscribeAppPause(AppPaused listener) => _kelvaneApp.UnSubscribeAppPause(listener);

    public void ShowLoading() { }

    public void HideLoading() { }

    // ---- creation and start -----------------------------------------------------------------

    protected override void Awake()
    {
        Instance = this;
        GameObject.DontDestroyOnLoad();
        SetupKelvaneApp();
        // The shipped game writes nothing; the command line can ask for the log.
        if (!KeepLogging) Log.Enabled = false;
        var app = World.Application;
        app.MultiTouchEnabled = false;
        if (app.IsEditor) app.RunInBackground = true;
        app.TargetFrameRate = 60;
    }

    private void SetupKelvaneApp()
    {
        var hub = new GameObject("KelvaneApp", World);
        _kelvaneApp = hub.AddComponent<KelvaneApp>();
        hub.DontDestroyOnLoad();
    }

    protected override void Start() => StartCoroutine(RoutineStart());

    private IEnumerator RoutineStart()
    {
        LoadConfigs();
        InitializeGameAd();
        var sound = SoundManager.Instance;
        sound?.LoadSoundSettings();
        sound?.PlayBgmGameplay();
        _gsMachine.Init(OnStateChanged, GameState.Init);
        if (sound != null) sound.OnEnableMusic += onEnableMusic;
        while (true)
        {
            _gsMachine.StateUpdate();
            WatchSaving();
            yield return null;
        }
    }

    private void LoadConfigs()
    {
        foreach (var config in _resourceConfigs)
            ResourceConfigs.TryAdd(config.ID, config);
    }

    // ---- states -----------------------------------------------------------------------------

    public GSMachine.UpdateStateDelegate? OnStateChanged(object? state) => state switch
    {
        GameState.Init => GameState_Init,
        GameState.Home => GameState_Home,
        GameState.Gameplay => GameState_Gameplay,
        _ => null,
    };

    public void GameState_Init(GSMachine.StateEvent stateEvent)
    {
        if (stateEvent == GSMachine.StateEvent.Enter) StartCoroutine(RoutineLeaveInit());
    }

    private IEnumerator RoutineLeaveInit()
    {
        yield return null;
        SceneTransition(LeaveInit);
        // Not in the first frame: that one is on screen before the fade starts, while this work is hidden in it.
        if (StartLevel is int level) PrepareRace(level, newRace: true);
        else PrepareHome();
    }

    /// <summary>
    /// Builds the home screen and readies the home's meshes and shaders while the first fade covers an
    /// empty scene, so the home's first frame costs a normal one.
    /// </summary>
    private void PrepareHome()
    {
        UIManager.Instance.PreloadUI("HomeUI", createInstance: true);
        var decoration = World.Resources.Load("Decorates/Home");
        World.PrepareToDraw(decoration);
        World.PrepareToDraw(decoration?.GetComponent<HomeDecorate>()?._templateHero);
    }

    /// <summary>
    /// Builds the race's templates and readies what they draw while a fade runs towards a race, a few
    /// milliseconds a frame, so the frame the race is made in does not also build them and upload their meshes.
    /// </summary>
    /// <param name="newRace">A race entered from outside the gameplay state, which makes the whole race world; else only its level and racers are made again.</param>
    public void PrepareRace(int level, bool newRace) => StartCoroutine(RoutinePrepareRace(level, newRace));

    // Counts the races set up, so a preparation still running when its race is made copies nothing more.
    private int _racesSetUp;

    /// <summary>
    /// Milliseconds of a frame the race's preparation may take, within the room the window leaves it. The shaders'
    /// first draws hold the fade's early frames, so the frames after them must do the most; with 5 the level was
    /// still unbuilt when the race was made, and that frame built the rest (36-40 ms).
    /// </summary>
    public const double PREPARE_BUDGET_MS = 8;

    /// <summary>
    /// Less room than this left by the window's own work ahead (a shader's first draw takes most of a frame) and the
    /// frame gets no piece, for at most <see cref="ROOM_WAIT_FRAMES"/> frames in a row.
    /// </summary>
    public const double MIN_PIECE_ROOM_MS = 2;

    public const int ROOM_WAIT_FRAMES = 2;

    /// <summary>
    /// Milliseconds of pieces a frame gets however little room the window reports: a fade over a race leaves ~2 ms,
    /// and work not done when the fade covers the screen is done in the one frame the race is made in.
    /// </summary>
    public const double MIN_PREPARE_BUDGET_MS = 4;

    private double PrepareBudgetMs => Math.Min(PREPARE_BUDGET_MS, Math.Max(MIN_PREPARE_BUDGET_MS, World.WorkAheadRoomMs));

    private IEnumerator WaitForRoom()
    {
        for (int i = 0; i < ROOM_WAIT_FRAMES && World.WorkAheadRoomMs < MIN_PIECE_ROOM_MS; i++) yield return null;
    }

    private IEnumerator RoutinePrepareRace(int level, bool newRace)
    {
        int setUps = _racesSetUp;
        var levels = LevelSet.Of(World);
        if (level >= 1 && level <= levels.Count) levels.ReadAhead(level);
        // The level first: it is the largest, and the only one a later race may not have built yet.
        string[] paths =
        {
            string.Format(GameplayController.PATH_LEVEL, level), GameplayController.PATH_GAMEPLAY,
            GameplayController.PATH_USER, GameplayController.PATH_NPC, GameplayController.PATH_EFFECT_MANAGER,
        };
        yield return null;
        yield return WaitForRoom();
        if (_lastLoadedLevel is int last && last != level)
        {
            // A new level is built beside the last one, which stays on screen until the fade covers it: what the
            // last race left for the collector goes first, or the build's arrays pile on top of it. In the
            // background, as the race is still on screen (a blocking collection made a 17-22 ms frame of it).
            World.Application.ReleaseFreedMemory(inBackground: true);
            yield return null;
        }
        // The play screen is made, hidden, and readied to draw as the home screen is before its first show.
        UIManager.Instance.PreloadUI(GameplayController.PATH_PLAY_UI, createInstance: true);
        // The level's first piece waits for the worker reading its shape; asked again at once, it spun the frame's
        // budget away (thousands of calls a frame).
        while (level >= 1 && level <= levels.Count && !levels.IsShapeReady(level)) yield return null;
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        // Another piece starts only while one as long as this frame's longest still fits in the budget.
        double longest = 0;
        bool Fits() => System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds + longest < PrepareBudgetMs;
        // The rest goes to a later frame with room, whose budget starts afresh.
        IEnumerator NextFrame()
        {
            yield return null;
            yield return WaitForRoom();
            began = System.Diagnostics.Stopwatch.GetTimestamp();
            longest = 0;
        }
        foreach (var path in paths)
        {
            while (true)
            {
                bool built;
                long piece = System.Diagnostics.Stopwatch.GetTimestamp();
                try
                {
                    built = World.Resources.BuildPiece(path);
                }
                catch (LevelLoadException)
                {
                    // The race's own load reports it, when the fade has covered the screen.
                    yield break;
                }
                longest = Math.Max(longest, System.Diagnostics.Stopwatch.GetElapsedTime(piece).TotalMilliseconds);
                if (built) break;
                // A piece waiting on a worker is asked again next frame, not at once.
                if (!World.Resources.PieceWaited && Fits()) continue;
                yield return NextFrame();
            }
            var template = World.Resources.Load(path);
            World.PrepareToDraw(template);
            // The slide is laid when the level is built, under no object of the template.
            if (template?.GetComponent<GLevelMap>()?.SlideToDraw() is PrepareList slide) World.PrepareToDraw(slide);
            if (Fits()) continue;
            yield return NextFrame();
        }
        // Then the race's clones, one copy a piece, so the frame that makes the race only wakes them. Last, as the
        // least needed: copying before a template was built would leave the set-up frame to build it, and a clone
        // not copied by the time the race is made is made then.
        foreach (var path in paths)
        {
            for (int copies = CopiesAhead(path, paths[0], newRace); copies > 0 && setUps == _racesSetUp; copies--)
            {
                long piece = System.Diagnostics.Stopwatch.GetTimestamp();
                World.Resources.CopyAhead(path);
                longest = Math.Max(longest, System.Diagnostics.Stopwatch.GetElapsedTime(piece).TotalMilliseconds);
                if (Fits()) continue;
                yield return NextFrame();
            }
        }
    }

    /// <summary>How many clones of the template at the path the race's set-up makes: one of each, a racer per computer racer of the level.</summary>
    private int CopiesAhead(string path, string levelPath, bool newRace)
    {
        if (path == levelPath) return 1;
        if (path != GameplayController.PATH_NPC) return newRace ? 1 : 0;
        if (World.Resources.Load(levelPath)?.GetComponent<GLevelMap>()?._levelAsset is not TextAsset text) return 0;
        try
        {
            return LevelDataReader.Read(text.Text, text.Name).Data.BotPlayers?.Count ?? 0;
        }
        catch (LevelLoadException)
        {
            // The race's own load reports a level that cannot be read.
            return 0;
        }
    }

    /// <summary>Called as a race is made: a preparation for it still under way stops copying.</summary>
    private void OnRaceSetUp() => _racesSetUp++;

    private void LeaveInit()
    {
        if (BlockingMessage is var (title, text))
        {
            // Nothing else runs: the message is all this copy of the game shows, and closing it quits.
            ShowMessage(title, text, World.Application.Quit);
            return;
        }
        if (StartLevel is not int level)
        {
            _gsMachine.ChangeState(GameState.Home);
            return;
        }
        StartLevel = null;
        _runLevel = level;
        _gsMachine.ChangeState(GameState.Gameplay);
    }

    public void GameState_Home(GSMachine.StateEvent stateEvent)
    {
        switch (stateEvent)
        {
            case GSMachine.StateEvent.Enter:
                _homeUI = UIManager.Instance.ShowUIOnTop<HomeUI>("HomeUI");
                _homeUI.Setup(Coin, onPlay, onChangeName, onSetting, onShop);
                var template = World.Resources.Load("Decorates/Home");
                if (template == null)
                {
                    Log.Error("GameFlow: no template at \"Decorates/Home\".");
                    break;
                }
                _decorateHome = GameObject.Instantiate(template, Transform).GetComponent<HomeDecorate>();
                _decorateHome?.Setup();
                break;
            case GSMachine.StateEvent.Exit:
                _decorateHome?.Exit();
                _decorateHome = null;
                UIManager.Instance.ReleaseUI(_homeUI, true);
                _homeUI = null;
                break;
        }
    }

    public void GameState_Gameplay(GSMachine.StateEvent stateEvent)
    {
        switch (stateEvent)
        {
            case GSMachine.StateEvent.Enter:
                OnRaceSetUp();
                var holder = new GameObject("GameplayController", World);
                _gameController = holder.AddComponent<GameplayController>();
                _gameController._onLevelUnplayable = onLevelUnplayable;
                int level = PlayLevel;
                try
                {
                    _gameController.Setup(level, onLevelComplete, onLevelFailed);
                    _lastLoadedLevel = level;
                    _gameController.StartCoroutine(_gameController.RoutinePlay());
                }
                catch (LevelLoadException e)
                {
                    ReturnHomeAfterLevelFailure(level, e);
                }
                break;
            case GSMachine.StateEvent.Exit:
                if (_gameController == null) break;
                _gameController.Exit();
                if (CameraGameplay != null)
                {
                    CameraGameplay.Transform.SetParent(Transform);
                    CameraGameplay.GetComponent<ResetCamera>()?.OnReset();
                }
                GameObject.Destroy(_gameController.GameObject);
                _gameController = null;
                break;
        }
    }

    // ---- transition and music ---------------------------------------------------------------

    /// <summary>
    /// Fades the screen out, runs <paramref name="onSceneOutFinished"/> while it is covered, and fades
    /// back in; UI input is off from the start until the fade in has ended.
    /// </summary>
    public void SceneTransition(Action onSceneOutFinished)
    {
        UIManager.Instance.SetUIInteractable(false);
        var fade = new TransitionFade
        {
            duration = TRANSITION_DURATION,
            tweenOut = TweenType.Sine_EaseOut,
            tweenIn = TweenType.Sine_EaseInOut,
            onStepOutDidFinish = () =>
            {
                RunCovered(onSceneOutFinished);
                HideWorld(true);
            },
            coveredFrames = COVERED_FRAMES,
            onStepInEnter = () => HideWorld(false),
            onStepInDidFinish = () => UIManager.Instance.SetUIInteractable(true),
        };
        SceneDirector.Instance.Transition(fade);
    }

    /// <summary>
    /// Frames the fade stays whole after the change behind it, the world beneath not drawn: the first makes the
    /// new scene (a race's set-up wakes the clones copied during the fade), the next two give back the memory the
    /// last scene freed (a race's give-back, two collections a frame apart). The world's first draw, the
    /// costliest, then comes in a frame of its own.
    /// </summary>
    public const int COVERED_FRAMES = GameplayController.RELEASE_AFTER_FRAMES + 1;

    private bool _worldHidden;

    // The world's camera is off while the whole screen is covered; a window still draws its first frame once
    // under the cover, in covered frames with room, so the first frame seen costs less.
    private void HideWorld(bool hide)
    {
        if (CameraGameplay == null) return;
        if (hide && CameraGameplay.Enabled)
        {
            CameraGameplay.Enabled = false;
            _worldHidden = true;
            StartCoroutine(RoutineDrawCovered(CameraGameplay));
        }
        else if (!hide && _worldHidden)
        {
            CameraGameplay.Enabled = true;
            CameraGameplay.DrawsCovered = false;
            _worldHidden = false;
        }
    }

    // Not in the frame that hid it: that frame made the new scene, and even listing a new scene's first view costs
    // a few milliseconds.
    private IEnumerator RoutineDrawCovered(Camera camera)
    {
        yield return null;
        if (_worldHidden && camera == CameraGameplay && !camera.IsDestroyed) camera.DrawsCovered = true;
    }

    /// <summary>
    /// Runs the work done behind the fade. An error there would end the transition half way, leaving a
    /// black screen with input off for good; it is logged instead and the fade clears as usual.
    /// </summary>
    private static void RunCovered(Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            Log.Error($"GameFlow: the change behind the fade failed: {e}");
        }
    }

    public void onEnableMusic(bool enabled)
    {
        if (enabled && CurrentState is GameState.Home or GameState.Gameplay)
            SoundManager.Instance?.PlayBgmGameplay();
    }
}
