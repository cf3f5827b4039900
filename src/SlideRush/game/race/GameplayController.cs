using System.Collections;
using Kelvane.Common.UI;

/// <summary>
/// Runs the races of one visit to the gameplay state: builds the world, the user's racer and the
/// effects once, then per level loads the map, places the racers, counts down, ranks the finishers
/// and reports a ranking or the fraction of the course covered.
/// </summary>
public class GameplayController : Component, IGameController, IInputListener
{
    public const string PATH_GAMEPLAY = "Gameplay/Gameplay";
    public const string PATH_USER = "Gameplay/Characters/User";
    public const string PATH_NPC = "Gameplay/Characters/NPC";
    public const string PATH_EFFECT_MANAGER = "Gameplay/EffectManager";
    public const string PATH_LEVEL = "Gameplay/Levels/Level_{0}";
    public const string PATH_PLAY_UI = "PlayUI";
    private const float END_SPEED = 4f;

    internal PlayUI? _playUI;
    internal GWorld _gWorld = null!;
    internal PlayerController? _playerController;
    internal GUser _userPlayer = null!;
    internal List<GCharacter> _npcs = new();
    private List<GCharacter> _newNpcs = new();
    internal GLevelMap? _levelMap;
    internal EffectManager? _effectManager;
    internal ItemController _itemController = null!;
    internal float _beginX;
    internal bool _isPlaying;
    internal float _beginPos = 2f;
    internal Action<List<RankData>>? _onLevelComplete;
    internal Action<float>? _onLevelFailed;
    /// <summary>Told when a replay finds the level unplayable; the race stays as it was.</summary>
    internal Action<LevelLoadException>? _onLevelUnplayable;
    // Room for a full field of finishers, so a racer crossing the line grows no list mid-race.
    internal List<RankData> _rankDatas = new(16);

    private int _currentLevel;
    private bool _replayingInPlace;
    private readonly List<GCharacter> _ranked = new(16);
    private readonly List<GCharacter> _sortBuffer = new();
    private bool _touchHeld;
    private bool _keySteering;
    private Action? _onCountdownDone;
    private Action? _addCoin;
    private int _coinsCollected;

    public bool IsPlaying => _isPlaying;
    public IReadOnlyList<RankData> RankDatas => _rankDatas;
    public GUser UserPlayer => _userPlayer;
    public IReadOnlyList<GCharacter> Npcs => _npcs;
    public GLevelMap? LevelMap => _levelMap;
    /// <summary>Coins the user touched in the current race; each reaches the balance when its flying coin arrives.</summary>
    public int CoinsCollected => _coinsCollected;
    /// <summary>Speed pads and blocks the user met in the current race.</summary>
    public int PadsTaken { get; private set; }
    public int BlocksHit { get; private set; }

    public void Setup(int indLevel, Action<List<RankData>> onLevelComplete, Action<float> onLevelFailed)
    {
        _onLevelComplete = onLevelComplete;
        _onLevelFailed = onLevelFailed;

        _playUI = UIManager.Instance.ShowUIOnTop<PlayUI>(PATH_PLAY_UI);
        GameFlow.Instance.RegisterProfileListener(_playUI);

        var gameplay = CloneTemplate(PATH_GAMEPLAY);
        gameplay.Transform.Position = Vector3.Zero;
        _gWorld = Require(gameplay.GetComponentInChildren<GWorld>(true), PATH_GAMEPLAY);
        _itemController = Require(gameplay.GetComponentInChildren<ItemController>(true), PATH_GAMEPLAY);
        _itemController.Setup();
        _playerController = gameplay.GetComponentInChildren<PlayerController>(true);
        _playerController?.Setup(this);

        var user = CloneTemplate(PATH_USER);
        _userPlayer = Require(user.GetComponent<GUser>(), PATH_USER);
        _userPlayer.SetupCamera();
        _gWorld.SetPlayerParent(_userPlayer.Transform);
        _userPlayer.RegisterEvents(this);

        _effectManager = CloneTemplate(PATH_EFFECT_MANAGER).GetComponent<EffectManager>();

        PrepareLevel(indLevel);
    }

    /// <summary>
    /// Loads and lays out a level. The new level is built whole before the old one goes, so a level
    /// that fails in any way leaves the race as it was and raises a <see cref="LevelLoadException"/>.
    /// </summary>
    public void PrepareLevel(int indLevel)
    {
        string path = string.Format(PATH_LEVEL, indLevel);
        GameObject? levelObject = null;
        GLevelMap levelMap;
        _newNpcs.Clear();
        try
        {
            levelObject = World.Resources.Instantiate(path, Transform) ?? throw new LevelLoadException("no such level template");
            levelObject.Transform.SetParent(_gWorld.Transform);
            levelMap = levelObject.GetComponent<GLevelMap>() ?? throw new LevelLoadException("the template has no GLevelMap");
            levelMap.Setup();
            levelMap.GenerateItems(_itemController, false);
            CreateNPCs(levelMap, _newNpcs);
        }
        catch (Exception e)
        {
            foreach (var npc in _newNpcs) GameObject.DestroyImmediate(npc.GameObject);
            _newNpcs.Clear();
            if (levelObject != null) GameObject.DestroyImmediate(levelObject);
            throw LevelFailure(path, e.Message, e);
        }
        finally
        {
            // Copies made ahead for this race and not needed (a level with fewer racers) would only hold memory.
            World.Resources.DropCopiesAhead();
        }

        _rankDatas.Clear();
        _ranked.Clear();
        _coinsCollected = 0;
        PadsTaken = 0;
        BlocksHit = 0;
        ResetGame();
        foreach (var npc in _npcs)
            if (npc != null && npc.IsAlive) GameObject.Destroy(npc.GameObject);
        (_npcs, _newNpcs) = (_newNpcs, _npcs);
        _newNpcs.Clear();
        _currentLevel = indLevel;
        _levelMap = levelMap;
        LevelTemplates.DropAllBut(World, indLevel);
        _effectManager?.Prewarm();
        _addCoin ??= AddCoin;
        // A replay in the race itself has no fade to hide the pause behind.
        if (!_replayingInPlace) StartCoroutine(RoutineReleaseLevelMemory());

        _userPlayer.Setup(new PlayerData(GameFlow.Instance.UserName, C.GameConfig.MaxSpeed), _beginPos, _levelMap.Path);
        _userPlayer.Reset();
        _playUI?.Setup(_levelMap.Data.ID, _levelMap.GetLength(), OnReplay);
        // On the grid everyone starts ahead of the user.
        _playUI?.UpdatePosition(UserPlace(), _npcs.Count + 1);
    }

    /// <summary>Frames after a level is laid before the memory the last race freed is given back: the old level is destroyed at the end of the first, its GPU copies after the next.</summary>
    public const int RELEASE_AFTER_FRAMES = 2;

    /// <summary>
    /// A level change frees the last level's meshes and the build's scratch arrays, a replay the last race's
    /// objects, but the collector and the C heap would keep that memory for later, so a run grew with the
    /// largest level it met and crept up over replays. Given back while the fade that brought the level in
    /// still covers the screen.
    /// </summary>
    private IEnumerator RoutineReleaseLevelMemory()
    {
        for (int i = 1; i < RELEASE_AFTER_FRAMES; i++) yield return null;
        // Split over two covered frames: the young collection moves the build's survivors out of the way, so
        // the full one a frame later, which gives the memory back, has about half the work of doing it alone.
        World.Application.CollectYoungObjects();
        yield return null;
        World.Application.ReleaseFreedMemory();
    }

    private static LevelLoadException LevelFailure(string path, string reason, Exception? inner = null)
    {
        string message = $"Level \"{path}\" cannot be played: {reason}";
        Log.Error(message);
        return new LevelLoadException(message, inner);
    }

    private void CreateNPCs(GLevelMap levelMap, List<GCharacter> into)
    {
        var bots = levelMap.Data.BotPlayers!;
        if (bots.Count == 0) return;
        var holder = _userPlayer.Transform.Parent;
        for (int i = 0; i < bots.Count; i++)
        {
            var clone = World.Resources.Instantiate(PATH_NPC, holder)
                ?? throw new InvalidOperationException($"No template at \"{PATH_NPC}\".");
            var npc = clone.GetComponent<GCharacter>();
            if (npc == null)
            {
                GameObject.DestroyImmediate(clone);
                throw new InvalidOperationException($"The template at \"{PATH_NPC}\" has no GCharacter.");
            }
            into.Add(npc);
            // Slot 1+2i or 2+2i, three units apart: every bot starts ahead of the user, none together.
            int k = World.Random.Range(1 + 2 * i, 3 + 2 * i);
            npc.Setup(bots[i], _beginPos + 3 * k, levelMap.Path);
            npc.RegisterEvents(this);
        }
    }

    public void ResetGame()
    {
        if (_playUI != null) _playUI._steerHint?.Stop();
        GameFlow.Instance?.RequestInterstitial();
        _userPlayer?.Reset();
        _isPlaying = false;
        if (_levelMap != null) GameObject.Destroy(_levelMap.GameObject);
        _levelMap = null;
    }

    /// <summary>The play screen's replay: the same level again from the countdown.</summary>
    public void OnReplay()
    {
        // Preparing the level empties the ranking and resets the race before loading it again.
        StopAllCoroutines();
        _replayingInPlace = true;
        try
        {
            PrepareLevel(_currentLevel);
        }
        catch (LevelLoadException e)
        {
            _onLevelUnplayable?.Invoke(e);
            return;
        }
        finally
        {
            _replayingInPlace = false;
        }
        PlayGame();
    }

    public void PlayGame() => StartCoroutine(RoutinePlay());

    public IEnumerator RoutinePlay()
    {
        yield return WaitForEndOfFrame.Instance;
        _onCountdownDone ??= OnCountdownDone;
        if (_playUI != null) _playUI.ShowCountdown(_onCountdownDone);
        else _onCountdownDone();
    }

    private void OnCountdownDone()
    {
        if (_isPlaying) return;
        _touchHeld = false;
        _userPlayer.Ready();
        foreach (var npc in _npcs) npc.Ready();
        _isPlaying = true;
        var flow = GameFlow.Instance;
        if (_currentLevel == 1 && flow != null && !flow.HasFinishedARace) _playUI?._steerHint?.Begin(this);
    }

    // Away from the window (focus lost or minimised) the race stands still and the music rests.
    private bool _unfocused;
    private bool _minimised;
    private bool _away;
    private float _timeScaleBeforeAway = 1f;

    /// <summary>Whether the race stands still because the window is not in front.</summary>
    public bool IsAway => _away;

    protected override void OnApplicationFocus(bool focused)
    {
        _unfocused = !focused;
        UpdateAway();
    }

    protected override void OnApplicationPause(bool paused)
    {
        _minimised = paused;
        UpdateAway();
    }

    private void UpdateAway()
    {
        bool away = _unfocused || _minimised;
        if (away == _away) return;
        _away = away;
        var time = World.Time;
        if (away)
        {
            _timeScaleBeforeAway = time.TimeScale;
            time.TimeScale = 0f;
            SoundManager.Instance?.PauseBGMs();
        }
        else
        {
            time.TimeScale = _timeScaleBeforeAway;
            SoundManager.Instance?.ResumeBGMs();
        }
    }

    protected override void OnDestroy()
    {
        // Leaving the race while away must not leave the game's clock stopped.
        if (_away)
        {
            _unfocused = _minimised = false;
            UpdateAway();
        }
    }

    public void Exit()
    {
        if (_effectManager != null) GameObject.Destroy(_effectManager.GameObject);
        if (_playUI != null)
        {
            GameFlow.Instance?.RemoveProfileListener(_playUI);
            UIManager.Instance?.ReleaseUI(_playUI, true);
            _playUI = null;
        }
    }

    protected override void Update()
    {
        if (!_isPlaying) return;
        SteerWithKeys();
        _playUI?._uiDistance?.UpdateDistance(_userPlayer.CurrentDistance);
        _playUI?.UpdatePosition(UserPlace(), _npcs.Count + 1);
    }

    // Desktop steering: held arrow keys or A / D act as a drag at a steady rate.
    private void SteerWithKeys()
    {
        var input = World.Input;
        bool left = input.GetKey(Key.Left) || input.GetKey(Key.A);
        bool right = input.GetKey(Key.Right) || input.GetKey(Key.D);
        if (left || right)
        {
            _keySteering = true;
            _userPlayer._hasControl = true;
            int direction = (right ? 1 : 0) - (left ? 1 : 0);
            if (direction != 0) _userPlayer.MoveLeftRight(direction * Steering.KEY_RATE * World.Time.DeltaTime);
        }
        else if (_keySteering)
        {
            _keySteering = false;
            if (!_touchHeld) ReleaseControl();
        }
    }

    /// <summary>The user's place by the order along the slide: racers that finished are ahead, fallen ones behind.</summary>
    public int UserPlace()
    {
        int place = 1;
        float at = _userPlayer.CurrentDistance;
        foreach (var npc in _npcs)
        {
            if (npc.State == PlayerState.Finish) place++;
            else if (npc.State != PlayerState.Dead && npc.CurrentDistance > at) place++;
        }
        return place;
    }

    private void ReleaseControl()
    {
        _userPlayer._timeBackCenter = 0f;
        _userPlayer._hasControl = false;
        _userPlayer._previousRatio = _userPlayer._subRatioPath;
    }

    public virtual void OnFinishRoad(GCharacter character)
    {
        if (!_isPlaying) return;
        int rank = _rankDatas.Count + 1;
        bool isUser = character == _userPlayer;
        _rankDatas.Add(new RankData
        {
            Rank = rank,
            Name = character.PlayerData.Name,
            Coin = Math.Max(0, C.RewardConfigs.CompleteRoad - 10 * rank),
            IsUser = isUser,
        });
        _ranked.Add(character);
        if (isUser)
        {
            _isPlaying = false;
            _playUI?._steerHint?.Stop();
            StartCoroutine(ProcessEndGame());
        }
    }

    private IEnumerator ProcessEndGame()
    {
        SortedByDistance(PlayerState.None);
        foreach (var npc in _sortBuffer)
        {
            npc.Speed = END_SPEED;
            AddUnfinishedRow(npc);
        }
        SortedByDistance(PlayerState.Dead);
        // A bot that finished and then fell to the ground already has its row.
        foreach (var npc in _sortBuffer)
            if (!_ranked.Contains(npc)) AddUnfinishedRow(npc);
        _sortBuffer.Clear();

        yield return WaitForEndOfFrame.Instance;
        _onLevelComplete?.Invoke(_rankDatas);
    }

    private void AddUnfinishedRow(GCharacter npc)
    {
        _rankDatas.Add(npc.PlayerData.ConvertToRankData(_rankDatas.Count));
        _ranked.Add(npc);
    }

    /// <summary>
    /// Fills the sort buffer with the bots in the given state (None: still racing, neither finished
    /// nor dead), farthest first; bots level with each other keep their start order.
    /// </summary>
    private void SortedByDistance(PlayerState state)
    {
        _sortBuffer.Clear();
        foreach (var npc in _npcs)
        {
            bool match = state == PlayerState.None
                ? npc.State != PlayerState.Finish && npc.State != PlayerState.Dead
                : npc.State == state;
            if (!match) continue;
            int at = _sortBuffer.Count;
            while (at > 0 && _sortBuffer[at - 1].CurrentDistance < npc.CurrentDistance) at--;
            _sortBuffer.Insert(at, npc);
        }
    }

    public virtual void OnGround(GCharacter character)
    {
        if (character != _userPlayer || !_isPlaying) return;
        _isPlaying = false;
        _playUI?._steerHint?.Stop();
        float length = _levelMap?.Distance ?? 0f;
        float covered = length > 0f ? MathX.Clamp01(_userPlayer.CurrentDistance / length) : 0f;
        _onLevelFailed?.Invoke(covered);
    }

    public virtual void CollectCoin(Vector3 itemPos)
    {
        _coinsCollected++;
        var start = GameFlow.Instance.CameraGameplay.WorldToScreenPoint(itemPos);
        var end = _playUI != null ? UIManager.Instance.CameraUI.WorldToScreenPoint(_playUI.TransformCoin.Position) : start;
        _addCoin ??= AddCoin;
        var effects = EffectManager.Instance;
        if (effects != null) effects.PlayCollectCoin(start, end, _addCoin);
        else _addCoin();
    }

    private void AddCoin() => GameFlow.Instance.AddCoins(1);

    public virtual void CollectItem(ItemBase item)
    {
        if (item.Data?.Type == ItemType.Speed) PadsTaken++;
        else if (item.Data?.Type == ItemType.Block) BlocksHit++;
        _levelMap?.CollectItem(item);
    }

    public virtual void BeginTouch(Vector2 screenPos)
    {
        if (!_isPlaying) return;
        _beginX = screenPos.X;
        _touchHeld = true;
        _userPlayer._hasControl = true;
    }

    public virtual void MoveTouch(Vector2 screenPos)
    {
        if (!_isPlaying) return;
        // A press held through the countdown began before this race: its first move is its begin.
        if (!_touchHeld)
        {
            BeginTouch(screenPos);
            return;
        }
        _userPlayer.MoveLeftRight((screenPos.X - _beginX) / World.Screen.Width);
        _beginX = screenPos.X;
    }

    public virtual void EndTouch(Vector2 screenPos)
    {
        if (!_isPlaying || !_userPlayer._hasControl) return;
        _touchHeld = false;
        if (_keySteering) return;
        ReleaseControl();
    }

    private GameObject CloneTemplate(string path)
    {
        return World.Resources.Instantiate(path, Transform) ?? throw new InvalidOperationException($"No template at \"{path}\".");
    }

    private static T Require<T>(T? component, string path) where T : class
        => component ?? throw new InvalidOperationException($"The template at \"{path}\" has no {typeof(T).Name}.");
}

