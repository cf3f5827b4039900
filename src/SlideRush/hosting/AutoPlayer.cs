using Kelvane.Common.UI;
using LocalAds;

/// <summary>
/// A built-in player that acts only through the pointer, as a finger would. It taps the buttons of
/// whichever screen is shown (a short, human pause after the button appears, only while UI input is
/// on), and during a race it steers the user's racer with drags: mostly near the middle of the slide,
/// and now and then, at a short cut the level declares, hard over the edge and round in the air.
/// It wraps the window's input source, so keys still reach the game; the pointer is its own.
/// A fullscreen ad is closed by its close button once it shows, a rewarded one only after its reward.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    /// <summary>A designed jump: leave over the right edge (Side +1, sub ratio 0) or the left (-1) at TakeOff, then turn by Turn degrees (positive right).</summary>
    public readonly record struct Jump(float TakeOff, int Side, float Turn);

    /// <summary>The buttons it taps, the one that sits on top first (a dialog covers the home screen).</summary>
    public static readonly string[] BUTTONS = { "CloseButton", "NextButton", "RetryButton", "PlayButton" };

    /// <summary>Seconds a button must have been there, with UI input on, before it is tapped.</summary>
    public const double TAP_DELAY = 0.5;
    /// <summary>Frames the finger stays on a button before it lifts.</summary>
    public const int TAP_HOLD_FRAMES = 4;
    /// <summary>A tap that changed nothing is tried again after this long.</summary>
    public const double RETAP_DELAY = 1.5;
    /// <summary>Chance that a designed short cut is tried in a race.</summary>
    public const double JUMP_CHANCE = 0.4;
    /// <summary>How often it looks for the ad network's overlay while it has none.</summary>
    private const double AD_OVERLAY_LOOKUP_INTERVAL = 1.0;

    // How far off a person's jump may be: along the slide (units) and in the air (degrees).
    private const float TAKE_OFF_SLOP = 1.0f;
    private const float TURN_SLOP = 12f;
    // Drag rates in screen widths per second: a calm correction, a hard swipe and the turn in the air.
    private const float WANDER_RATE = 0.6f;
    private const float JUMP_RATE = 2.0f;
    private const float TURN_RATE = 1.2f;
    // How far from the middle a calm player lets the racer go, and where steering always pulls back.
    private const float WANDER_MAX = 0.16f;
    private const float SAFE_MIN = 0.18f;
    private const float SAFE_MAX = 0.82f;
    // Going for pads: how far ahead it looks, how wide it gives a block, and how near the edges it dares.
    private const float PAD_LOOK_AHEAD = 9f;
    private const float BLOCK_LOOK_AHEAD = 4.5f;
    private const float BLOCK_CLEARANCE = 0.22f;
    private const float SEEK_MIN = 0.09f;
    private const float SEEK_MAX = 0.91f;
    private const float SEEK_RATE = 0.9f;
    private const float NPC_LOOK_AHEAD = 5f;
    private const float NPC_CLEARANCE = 0.35f;
    // The finger lifts and grips again rather than leave the screen.
    private const float EDGE = 0.03f;
    private const float FINGER_Y = 0.28f;

    private readonly World _world;
    private readonly IInputSource? _inner;
    private readonly Random _random;
    private readonly Settings _settings;

    private Vector2 _finger;
    private bool _down;
    private double _now;
    private float _dt;
    private bool _started;

    private string? _seenButton;
    private double _seenAt;
    private double _nextTapAt;
    private int _liftIn;

    private bool _racing;
    private readonly List<Jump> _plan = new();
    private int _nextJump;
    private Jump _active;
    private bool _jumping;
    private bool _tookOff;
    private float _turnLeft;
    private float _wanderTarget = 0.5f;
    private double _wanderUntil;

    private AdOverlay? _ads;
    private double _nextAdLookupAt;

    /// <summary>What a test may change about the player.</summary>
    public sealed record Settings
    {
        /// <summary>The designed jumps of a level; null for the ones its level file declares.</summary>
        public Func<int, IReadOnlyList<Jump>>? Jumps { get; init; }
        /// <summary>The chance that each designed jump is tried in a race.</summary>
        public double JumpChance { get; init; } = JUMP_CHANCE;
        /// <summary>How inexact a jump is: 1 like a person, 0 exactly as designed.</summary>
        public float Slop { get; init; } = 1f;
        /// <summary>Steers onto the speed pads ahead and round the blocks, as a player out to win does.</summary>
        public bool SteerForPads { get; init; } = true;
        /// <summary>Never touches the screen during a race: the racer rides the middle of the slide.</summary>
        public bool HandsOff { get; init; }
    }

    /// <param name="inner">The backend's input (keys, window events); null when headless.</param>
    /// <param name="seed">Seeds the player's own choices, so a seeded run repeats; null picks one.</param>
    public AutoPlayer(World world, IInputSource? inner, int? seed, Settings? settings = null)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _inner = inner;
        _random = seed is int s ? new Random(s) : new Random();
        _settings = settings ?? new Settings();
        _finger = new Vector2(world.Screen.Width * 0.5f, world.Screen.Height * FINGER_Y);
    }

    /// <summary>Short cuts tried so far, and how many of them came down on the slide again.</summary>
    public int JumpsTried { get; private set; }
    public int JumpsLanded { get; private set; }

    /// <summary>Whether the finger is on the screen.</summary>
    public bool FingerDown => _down;

    /// <summary>Fullscreen ads it closed with their close button.</summary>
    public int AdsClosed { get; private set; }

    public void Poll(InputState input)
    {
        _inner?.Poll(input);
        double now = _world.Time.RealtimeSinceStartup;
        _dt = _started ? (float)Math.Clamp(now - _now, 0, 0.25) : 0f;
        _now = now;
        _started = true;

        // The singletons outlive a world in tests; only this world's game counts.
        var ads = FindAdOverlay();
        if (ads is { IsShowingFullscreen: true })
        {
            // An ad covers everything: nothing else can be touched until it is closed.
            CloseAd(ads);
            input.SetPointer(_finger, _down);
            return;
        }

        var flow = GameFlow.Instance;
        var race = flow != null && flow.GameObject.World == _world ? flow.GameController : null;
        bool racing = race != null && race.IsAlive && race.IsPlaying;
        if (racing && !_racing) BeginRace();
        if (!racing && _racing) _down = false;
        _racing = racing;

        if (racing) Steer(race!);
        else Tap();
        input.SetPointer(_finger, _down);
    }

    // ---- ads --------------------------------------------------------------------------------

    private AdOverlay? FindAdOverlay()
    {
        if (_ads != null && _ads.IsAlive) return _ads;
        _ads = null;
        if (_now < _nextAdLookupAt) return null;
        _nextAdLookupAt = _now + AD_OVERLAY_LOOKUP_INTERVAL;
        _ads = _world.FindFirst<AdOverlay>();
        return _ads;
    }

    private void CloseAd(AdOverlay ads)
    {
        if (_liftIn > 0)
        {
            if (--_liftIn == 0)
            {
                _down = false;
                AdsClosed++;
            }
            return;
        }
        _down = false;
        // A rewarded ad is watched to the end, as a player who wants the reward does.
        bool ready = ads.IsCloseButtonShown && (ads.Current!.Kind != FullscreenKind.Rewarded || ads.IsRewardGranted);
        if (!ready || ads.CloseButtonObject.Transform is not RectTransform rt)
        {
            _seenButton = null;
            return;
        }
        if (_seenButton != AdOverlay.CLOSE_BUTTON)
        {
            _seenButton = AdOverlay.CLOSE_BUTTON;
            _seenAt = _now;
        }
        if (_now - _seenAt < TAP_DELAY || _now < _nextTapAt) return;
        _finger = rt.ScreenRect.Center;
        _down = true;
        _liftIn = TAP_HOLD_FRAMES;
        _nextTapAt = _now + RETAP_DELAY;
    }

    // ---- buttons ----------------------------------------------------------------------------

    private void Tap()
    {
        if (_liftIn > 0)
        {
            // The finger rests on the button for a few frames, then lifts where it pressed.
            if (--_liftIn == 0) _down = false;
            return;
        }
        _down = false;

        var ui = UIManager.Instance;
        bool interactable = ui != null && ui.GameObject.World == _world && ui.IsUIInteractable;
        string? name = null;
        Rect rect = default;
        foreach (var candidate in BUTTONS)
        {
            if (FindButton(candidate, out rect))
            {
                name = candidate;
                break;
            }
        }
        if (name == null || !interactable)
        {
            // The pause is counted from the moment the button can be used.
            _seenButton = null;
            return;
        }
        if (name != _seenButton)
        {
            _seenButton = name;
            _seenAt = _now;
        }
        if (_now - _seenAt < TAP_DELAY || _now < _nextTapAt) return;

        _finger = rect.Center;
        _down = true;
        _liftIn = TAP_HOLD_FRAMES;
        _nextTapAt = _now + RETAP_DELAY;
    }

    private bool FindButton(string name, out Rect rect)
    {
        rect = default;
        var go = _world.Find(name);
        if (go == null || go.GetComponent<Button>() == null || go.Transform is not RectTransform rt) return false;
        rect = rt.ScreenRect;
        var c = rect.Center;
        return rect.Width > 1f && rect.Height > 1f
            && c.X >= 0 && c.X <= _world.Screen.Width && c.Y >= 0 && c.Y <= _world.Screen.Height;
    }

    // ---- racing -----------------------------------------------------------------------------

    private void BeginRace()
    {
        _down = false;
        _liftIn = 0;
        _seenButton = null;
        _plan.Clear();
        _nextJump = 0;
        _jumping = false;
        _tookOff = false;
        int level = GameFlow.Instance.PlayLevel;
        var jumps = _settings.Jumps != null ? _settings.Jumps(level) : LevelJumps.For(_world, level);
        foreach (var jump in jumps)
        {
            if (_random.NextDouble() >= _settings.JumpChance) continue;
            // A person is never exact: a little early or late, a little too much or too little turn.
            float early = (float)(_random.NextDouble() * 2 - 1) * TAKE_OFF_SLOP * _settings.Slop;
            float turn = (float)(_random.NextDouble() * 2 - 1) * TURN_SLOP * _settings.Slop;
            _plan.Add(jump with { TakeOff = jump.TakeOff + early, Turn = jump.Turn + turn });
        }
        _plan.Sort(static (a, b) => a.TakeOff.CompareTo(b.TakeOff));
        _wanderTarget = 0.5f;
        _wanderUntil = _now + 1.0 + _random.NextDouble() * 2.0;
    }

    private void Steer(GameplayController race)
    {
        var user = race.UserPlayer;
        if (_settings.HandsOff)
        {
            _down = false;
            return;
        }
        float width = _world.Screen.Width;
        float ratio = user._subRatioPath;
        switch (user.State)
        {
            case PlayerState.Sliding:
                if (_jumping && _tookOff)
                {
                    // Down on the slide again: the short cut worked.
                    _jumping = false;
                    _tookOff = false;
                    JumpsLanded++;
                    _down = false;
                    _wanderTarget = 0.5f;
                    return;
                }
                if (_jumping || ShouldStartJump(user, ratio))
                {
                    // A hard swipe over the edge; dragging right lowers the ratio.
                    Drag(_active.Side * JUMP_RATE * width * _dt, _active.Side);
                    return;
                }
                if (_settings.SteerForPads && SeekPads(race, user, ratio, width)) return;
                Wander(ratio, width);
                return;
            case PlayerState.Flying:
                if (!_jumping)
                {
                    _down = false;
                    return;
                }
                if (!_tookOff)
                {
                    _tookOff = true;
                    // A drag across the whole screen turns the flight by 100 degrees.
                    _turnLeft = Steering.DragForTurn(_active.Turn) * width;
                }
                if (MathF.Abs(_turnLeft) > 0.5f)
                {
                    float step = MathF.Sign(_turnLeft) * MathF.Min(MathF.Abs(_turnLeft), TURN_RATE * width * _dt);
                    if (Drag(step, MathF.Sign(_turnLeft))) _turnLeft -= step;
                }
                else _down = false;
                return;
            default:
                _down = false;
                return;
        }
    }

    private bool ShouldStartJump(GUser user, float ratio)
    {
        while (_nextJump < _plan.Count && user.CurrentDistance > _plan[_nextJump].TakeOff + 1f) _nextJump++;
        if (_nextJump >= _plan.Count) return false;
        var jump = _plan[_nextJump];
        float gap = jump.Side > 0 ? ratio : 1f - ratio;
        // Start so the racer reaches the edge at the take-off point; the press itself costs a frame.
        float lead = MathF.Max(user.Speed, 1f) * (gap / JUMP_RATE + 2f / 60f);
        if (user.CurrentDistance < jump.TakeOff - lead) return false;
        _active = jump;
        _nextJump++;
        _jumping = true;
        _tookOff = false;
        JumpsTried++;
        return true;
    }

    /// <summary>
    /// Steers for the next speed pad ahead, or out of the way of the next block; false when neither
    /// is near and the player may wander.
    /// </summary>
    private bool SeekPads(GameplayController race, GUser user, float ratio, float width)
    {
        var map = race.LevelMap;
        if (map == null) return false;
        float at = user.CurrentDistance;
        ItemBase? pad = null, block = null;
        foreach (var item in map.CurrentItems)
        {
            if (!item.IsAlive || item.Data == null) continue;
            float ahead = item.Data.Position - at;
            if (ahead < 0.3f) continue;
            if (item.Data.Type == ItemType.Speed && ahead < PAD_LOOK_AHEAD && (pad == null || item.Data.Position < pad.Data!.Position)) pad = item;
            else if (item.Data.Type == ItemType.Block && ahead < BLOCK_LOOK_AHEAD && (block == null || item.Data.Position < block.Data!.Position)) block = item;
        }
        float target;
        bool npcAhead = NpcInTheWay(race, at, ratio, out float low, out float high);
        if (npcAhead && pad != null && (pad.Data!.Lane < low - NPC_CLEARANCE || pad.Data.Lane > high + NPC_CLEARANCE))
            // The pad lies clear of the racer ahead: going for it is also going round.
            target = pad.Data.Lane;
        else if (npcAhead)
            // Round it on the side with more room, clear of where it is and where it is heading.
            target = low - SEEK_MIN > SEEK_MAX - high ? low - NPC_CLEARANCE : high + NPC_CLEARANCE;
        else if (block != null && (pad == null || block.Data!.Position < pad.Data!.Position) && MathF.Abs(block.Data!.Lane - ratio) < BLOCK_CLEARANCE)
            target = block.Data.Lane >= 0.5f ? block.Data.Lane - BLOCK_CLEARANCE - 0.05f : block.Data.Lane + BLOCK_CLEARANCE + 0.05f;
        else if (pad != null) target = pad.Data!.Lane;
        else return false;
        target = Math.Clamp(target, SEEK_MIN, SEEK_MAX);
        _wanderTarget = target;
        _wanderUntil = _now + 0.5;
        float gap = target - ratio;
        if (MathF.Abs(gap) < 0.01f) return true;
        float change = MathF.Sign(gap) * MathF.Min(MathF.Abs(gap), SEEK_RATE * _dt);
        Drag(-change / Steering.DRAG_RATIO * width, -MathF.Sign(gap));
        return true;
    }

    /// <summary>A computer racer just ahead in the racer's lane: passing means going round it, not into its back.</summary>
    private static bool NpcInTheWay(GameplayController race, float at, float ratio, out float low, out float high)
    {
        low = high = 0.5f;
        float nearest = NPC_LOOK_AHEAD;
        foreach (var npc in race.Npcs)
        {
            var brain = npc._npcBrain;
            if (npc.State != PlayerState.Sliding || brain == null) continue;
            float ahead = npc.CurrentDistance - at;
            if (ahead <= -0.3f || ahead >= nearest) continue;
            float a = MathF.Min(brain.Ratio, brain._targetRatio), b = MathF.Max(brain.Ratio, brain._targetRatio);
            if (ratio < a - NPC_CLEARANCE || ratio > b + NPC_CLEARANCE) continue;
            nearest = ahead;
            low = a;
            high = b;
        }
        return nearest < NPC_LOOK_AHEAD;
    }

    private void Wander(float ratio, float width)
    {
        if (ratio < SAFE_MIN || ratio > SAFE_MAX) _wanderTarget = 0.5f;
        else if (_now >= _wanderUntil)
        {
            // Half the time straight down the middle, otherwise a little to one side.
            _wanderTarget = _random.NextDouble() < 0.5
                ? 0.5f
                : 0.5f + (float)((_random.NextDouble() * 2 - 1) * WANDER_MAX);
            _wanderUntil = _now + 1.0 + _random.NextDouble() * 2.5;
        }

        float gap = _wanderTarget - ratio;
        if (MathF.Abs(gap) < 0.01f)
        {
            // Held where it is; at the middle the hand can rest, and the racer stays there by itself.
            if (MathF.Abs(_wanderTarget - 0.5f) < 0.01f) _down = false;
            return;
        }
        float change = MathF.Sign(gap) * MathF.Min(MathF.Abs(gap), WANDER_RATE * _dt);
        Drag(-change / Steering.DRAG_RATIO * width, -MathF.Sign(gap));
    }

    /// <summary>
    /// Moves the finger by dx pixels. A finger that is up goes down first (that frame only presses);
    /// one that would leave the screen lifts and grips again on the far side.
    /// Returns whether the finger moved.
    /// </summary>
    private bool Drag(float dx, float direction)
    {
        float width = _world.Screen.Width;
        if (!_down)
        {
            float x = direction > 0 ? 0.15f : direction < 0 ? 0.85f : 0.5f;
            _finger = new Vector2(width * x, _world.Screen.Height * FINGER_Y);
            _down = true;
            return false;
        }
        float next = _finger.X + dx;
        if (next < width * EDGE || next > width * (1f - EDGE))
        {
            _down = false;
            return false;
        }
        _finger.X = next;
        return true;
    }
}
