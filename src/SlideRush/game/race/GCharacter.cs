/*
 * Drives a racer through a race as a state machine: Update runs one step for Idle, Sliding, Flying
 * or Finish, and does nothing for a Dead racer. Setup has to come first, since it measures the sub
 * path and stores the start distance that later steps read; Ready then starts the slide. The state
 * is changed both by the movement steps and by the OnTrigger methods, which GCollider calls. Speed
 * runs apart from position, in a chain of tweens that keeps returning to the racer's maximum.
 */
using System.Collections;

/// <summary>
/// One racer: its root rides the level's main path, its model rides the short sub path across the
/// slide. Leaving the sub path's ends makes it fly; the end of the main path makes it finish.
/// </summary>
public class GCharacter : Component, ICollider
{
    private const float LANDING_DELAY = 0.5f;
    private const float JUMP_TURN = 15f;
    /// <summary>Every racer reaches its speed over the same time after the start.</summary>
    public const float START_SPEED_UP = 2f;
    /// <summary>
    /// ResetPose clears only these names, so a parameter newly set in ChangeAnimation must be added
    /// here or its pose carries into the next race.
    /// </summary>
    private static readonly string[] POSE_PARAMETERS = { "Fall", "Finish" };

    internal Text? _textName;
    internal Transform _tfModel = null!;
    internal PathCreator _subPath = null!;
    internal GameObject? _templateDot;

    protected internal PathCreator? _mainPath;
    protected internal PlayerState _state = PlayerState.Idle;
    protected internal float _speed;
    /// <summary>
    /// Set by LandingTimer and cleared on landing. While it is false OnTriggerRoad ignores the
    /// slide, so the slide just left cannot catch the racer at once.
    /// </summary>
    protected internal bool _checkBack;
    protected internal float _maxSubDistance;
    protected internal float _mainDistance;
    protected internal float _subDistance = 0.5f;
    /// <summary>
    /// Place across the slide as a fraction of _maxSubDistance. JumpOut reads 0 or less and 1 or
    /// more as off the edge, so clamping this inside the ends would rule out jumps.
    /// </summary>
    protected internal float _subRatioPath = 0.5f;
    protected internal float _previousRatio = 0.5f;
    protected internal float _maxSpeed;
    protected internal Vector3 _directionFly;
    protected internal float _posHeightY;
    protected internal float _timeFlying;
    protected internal float _currentAngle;
    protected internal float _initPos;
    protected internal Tween? _changeSpeed;
    protected internal float _targetSpeed;
    protected internal PlayerData _playerData = null!;
    protected internal IGameController? _gController;
    protected internal GNPCBrain? _npcBrain;
    private Animator? _animator;
    private bool _animatorLookedUp;

    // Made on first use so that a clone never shares them with its template.
    private Func<float>? _getSpeed;
    private Action<float>? _setSpeed;
    private Action? _onSpeedChanged;
    private WaitForSeconds? _waitLanding;
    private List<LandingTimer>? _freeTimers;

    /// <summary>Speed pads this racer has taken; the effects watch it for a pad's burst.</summary>
    public int PadsTaken { get; private set; }
    /// <summary>Bumps this racer has felt, and the racer of the last one.</summary>
    public int Bumps { get; private set; }
    public GCharacter? LastBumped { get; private set; }

    public float CurrentDistance => _mainDistance;
    public PlayerState State => _state;
    public PlayerData PlayerData => _playerData;

    public float Speed
    {
        get => _speed;
        set => _speed = value;
    }

    public Animator? Animator
    {
        get
        {
            // A failed search is remembered too, so a racer without an animator searches its
            // children once and returns null from then on.
            if (!_animatorLookedUp)
            {
                _animator = GetComponentInChildren<Animator>(includeInactive: true);
                _animatorLookedUp = true;
            }
            return _animator;
        }
    }

    /// <summary>Prepares the racer for a level, standing at <paramref name="startPos"/> on the main path.</summary>
    public void Setup(PlayerData playerData, float startPos, PathCreator mainPath)
    {
        _playerData = playerData;
        _maxSpeed = playerData.Speed;
        _targetSpeed = playerData.Speed;
        if (_textName != null) _textName.Value = playerData.Name;

        _mainPath = mainPath;
        _initPos = startPos;
        _maxSubDistance = _subPath.Path.Length;
        _mainDistance = _initPos;

        GetComponentInChildren<GCollider>(includeInactive: true)?.Setup(this);
        _npcBrain = GetComponent<GNPCBrain>();

        _subDistance = _maxSubDistance * 0.5f;
        PlaceModel();
        PlaceRoot();
        // A speed tween runs, one is killed and one replaces it on a pad: all three exist before the race.
        _setSpeed ??= SetSpeedValue;
        World.Tweens.Reserve(_setSpeed, 3);
    }

    public void RegisterEvents(IGameController controller) => _gController = controller;

    public virtual void Ready()
    {
        _state = PlayerState.Sliding;
        // A racer reused from the last race must not keep its pose or its speed.
        ResetPose();
        ChangeAnimation();
        // Stopped before the speed is zeroed, because a live tween would write its own value over
        // the 0.
        StopSpeedChange();
        _speed = 0f;
        ChangeSpeed(_maxSpeed, START_SPEED_UP);
        _npcBrain?.EnableBrain(true);
    }

    /// <summary>Back to the start line, standing still, in the standing pose.</summary>
    public virtual void Reset()
    {
        // Nothing moves in this method: the Idle branch of the next Update puts the model
        // mid-slide and the root at _initPos.
        _state = PlayerState.Idle;
        ResetPose();
        ChangeAnimation();
        _checkBack = false;
        _subDistance = 0.5f;
        _subRatioPath = 0.5f;
        StopSpeedChange();
        _speed = 0f;
        _targetSpeed = _maxSpeed;
        _mainDistance = _initPos;
    }

    private void StopSpeedChange()
    {
        if (_changeSpeed != null && _changeSpeed.IsActive) _changeSpeed.Kill(false);
        _changeSpeed = null;
    }

    /// <summary>Clears every pose parameter the racer sets, so no pose outlives the race that set it.</summary>
    private void ResetPose()
    {
        var animator = Animator;
        if (animator == null) return;
        foreach (var parameter in POSE_PARAMETERS) animator.SetBool(parameter, false);
    }

    protected override void Update()
    {
        switch (_state)
        {
            case PlayerState.Idle:
                _subDistance = _maxSubDistance * 0.5f;
                PlaceModel();
                PlaceRoot();
                break;
            case PlayerState.Sliding:
                OnSliding();
                break;
            case PlayerState.Flying:
                OnFlying();
                break;
            case PlayerState.Finish:
                OnFinish();
                break;
        }
    }

    protected override void OnDestroy()
    {
        // Speed changes chain forever; they must not outlive the racer.
        _changeSpeed?.Kill(false);
        _changeSpeed = null;
    }

    protected virtual void OnSliding()
    {
        // A Ratio of 0.3 on a sub path 2 units long gives a distance of 0.6. _subRatioPath is not
        // touched here, so JumpOut does not react to the brain's choice.
        if (_npcBrain != null) _subDistance = _maxSubDistance * _npcBrain.Ratio;
        PlaceModel();
        _mainDistance += _speed * World.Time.DeltaTime;
        PlaceRoot();
        // Runs before CheckFinish, so a racer that leaves the edge on the very frame it reaches
        // the end of the main path ends up in Finish, not Flying.
        JumpOut();
        CheckFinish();
    }

    protected void JumpOut()
    {
        if (_subRatioPath > 0f && _subRatioPath < 1f) return;

        _state = PlayerState.Flying;
        ChangeAnimation();
        _timeFlying = 0f;

        // Only ratios at or beyond an end get this far, so the 0.2 test merely tells the two ends
        // apart. With a heading of 90, a ratio of -0.05 gives 105 and one of 1.05 gives 75.
        _currentAngle = Heading() + (_subRatioPath < 0.2f ? JUMP_TURN : -JUMP_TURN);
        TurnRoot(_currentAngle);
        // Has to follow the choice of angle: it sets the ratio back to 0.5, and the side jumped
        // from would be lost.
        TakeOffFromModel();
        StartLandingTimer();
    }

    protected virtual void OnFlying()
    {
        _tfModel.Rotation = _subPath.Path.GetRotationAtDistance(_subDistance, EndOfPathInstruction.Stop);
        Fly();
        // Advanced after the move, so the first step has t = 0 and starts exactly at the take-off
        // height.
        _timeFlying += World.Time.DeltaTime * 0.32f;
    }

    protected void CheckFinish()
    {
        if (_mainPath == null || _mainDistance < _mainPath.Path.Length) return;

        _npcBrain?.EnableBrain(false);
        // Set before the controller is told, so it already sees Finish. OnSliding is no longer run
        // in this state, which keeps the check from reporting again on the next frame.
        _state = PlayerState.Finish;
        ChangeAnimation();
        _gController?.OnFinishRoad(this);

        _timeFlying = 0f;
        _currentAngle = Heading();
        TurnRoot(_currentAngle);
        TakeOffFromModel();
    }

    protected virtual void OnFinish()
    {
        _tfModel.Rotation = _subPath.Path.GetRotationAtDistance(_subDistance, EndOfPathInstruction.Stop);
        Fly();
        _timeFlying += World.Time.DeltaTime * 0.6f;
        if (_templateDot != null)
        {
            var dot = GameObject.Instantiate(_templateDot, Transform.Parent);
            dot.Transform.Position = Transform.Position;
        }
    }

    /// <summary>Tweens the speed to <paramref name="newSpeed"/>, then back to the maximum over 3 s, and so on.</summary>
    public void ChangeSpeed(float newSpeed, float duration)
    {
        _targetSpeed = newSpeed;
        if (_changeSpeed != null && _changeSpeed.IsActive) _changeSpeed.Kill(false);
        _getSpeed ??= GetSpeedValue;
        _setSpeed ??= SetSpeedValue;
        _onSpeedChanged ??= OnSpeedChangeDone;
        // Completion starts the next tween. With a maximum of 10, a request for 15 climbs to 15,
        // returns to 10 over 3 s, then keeps tweening from 10 to 10 until something else changes
        // the speed.
        _changeSpeed = World.Tweens.To(_getSpeed, _setSpeed, _targetSpeed, duration).OnComplete(_onSpeedChanged);
    }

    private float GetSpeedValue() => _speed;
    private void SetSpeedValue(float v) => _speed = v;

    private void OnSpeedChangeDone()
    {
        // Dropped first so that ChangeSpeed does not try to kill the tween that has just
        // completed.
        _changeSpeed = null;
        if (IsDestroyed) return;
        ChangeSpeed(_maxSpeed, 3f);
    }

    /// <summary>
    /// Call after setting _state, which picks the case. The parameter names do not match the
    /// states: "Fall" is raised both in flight and on finishing, "Finish" only for Dead.
    /// </summary>
    public void ChangeAnimation()
    {
        var animator = Animator;
        if (animator == null) return;
        switch (_state)
        {
            case PlayerState.Idle:
            case PlayerState.Sliding:
                animator.SetBool("Fall", false);
                break;
            case PlayerState.Flying:
            case PlayerState.Finish:
                animator.SetBool("Fall", true);
                break;
            case PlayerState.Dead:
                animator.SetBool("Finish", true);
                break;
        }
    }

    public virtual void OnTriggerNPC(GCharacter other)
    {
        var front = _mainDistance >= other._mainDistance ? this : other;
        var rear = front == this ? other : this;
        // Read before the rear racer is slowed, as that may be this one. If this racer does 10 and
        // leads or is level, it heads for 13 and the other drops to 1; if it trails, the other
        // heads for 13 and this one drops to 1.
        float s = _speed;
        front.ChangeSpeed(s + 3f, C.TimeConfigs.TimeChangeSpeed);
        rear._speed = 1f;
        // A tween from 1 to 1 holds the rear racer at that speed for a while; its completion then
        // starts the 3 s return to the maximum.
        rear.ChangeSpeed(1f, C.TimeConfigs.TimeChangeSpeed * 0.3f);
        Bumps++;
        LastBumped = other;
    }

    public virtual void OnTriggerRoad()
    {
        if (!_checkBack) return;
        _checkBack = false;
        // Flight moves the root but not _mainDistance, so progress is measured again from the
        // nearest point of the path. Otherwise the next PlaceRoot would put the racer back where
        // it took off.
        if (_mainPath != null) _mainDistance = _mainPath.Path.GetClosestDistanceAlongPath(Transform.Position);
        _state = PlayerState.Sliding;
        ChangeAnimation();
    }

    public virtual void OnTriggerGround()
    {
        if (_state == PlayerState.Dead) return;
        // After the finish, touching the ground only stops the racer: the controller gets no
        // OnGround and the "Fall" pose stays.
        if (_state == PlayerState.Finish)
        {
            _state = PlayerState.Dead;
            return;
        }
        // The controller is told while the old state still stands, and any state it sets on this
        // racer is replaced by Dead on return.
        _gController?.OnGround(this);
        _state = PlayerState.Dead;
        ChangeAnimation();
    }

    public virtual void OnTriggerItem(ItemBase item)
    {
        item.OnCollected();
        var data = item.Data;
        if (data == null) return;
        // An item written without a value changes nothing rather than breaking the frame.
        int change = data.Data != null && data.Data.Count > 0 ? data.Data[0] : 0;
        switch (data.Type)
        {
            case ItemType.Speed:
                // The change is added to the present speed, not the maximum: at 12, a change of 5
                // aims for 17.
                ChangeSpeed(_speed + change, 1f);
                PadsTaken++;
                break;
            case ItemType.Block:
                ChangeSpeed(_speed + change, 0f);
                break;
        }
    }

    protected float Heading() => MathX.ToEuler(Transform.Rotation).Y;

    /// <summary>
    /// Rebuilds the rotation from the heading alone, which drops the slide's pitch and roll and
    /// keeps _directionFly level.
    /// </summary>
    protected void TurnRoot(float heading)
    {
        var rotation = MathX.Euler(0f, heading, 0f);
        Transform.Rotation = rotation;
        _directionFly = Vector3.Transform(Vector3.UnitZ, rotation);
    }

    /// <summary>
    /// Stop holds a distance outside the path to its nearer end, so a ratio of 1.1 still places the
    /// model on the lip.
    /// </summary>
    protected void PlaceModel()
    {
        var path = _subPath.Path;
        _tfModel.SetPositionAndRotation(
            path.GetPointAtDistance(_subDistance, EndOfPathInstruction.Stop),
            path.GetRotationAtDistance(_subDistance, EndOfPathInstruction.Stop));
    }

    protected void PlaceRoot()
    {
        if (_mainPath == null) return;
        var path = _mainPath.Path;
        Transform.SetPositionAndRotation(
            path.GetPointAtDistance(_mainDistance, EndOfPathInstruction.Stop),
            path.GetRotationAtDistance(_mainDistance, EndOfPathInstruction.Stop));
    }

    /// <summary>Moves the root to where the model is and centres the model on it.</summary>
    private void TakeOffFromModel()
    {
        var p = _subPath.Path.GetPointAtDistance(_subDistance, EndOfPathInstruction.Stop);
        Transform.Position = p;
        _posHeightY = p.Y;
        _subRatioPath = 0.5f;
        _subDistance = _maxSubDistance * 0.5f;
        _tfModel.Position = _subPath.Path.GetPointAtDistance(_subDistance, EndOfPathInstruction.Stop);
    }

    private void Fly()
    {
        float t = _timeFlying;
        var p = Transform.Position;
        float step = C.GameConfig.SpeedFlying;
        // Height is worked out from the take-off height and the flight clock, not from the last
        // frame. The curve peaks about 0.27 up at t = 0.235 and is level again at t = 0.47; at the
        // jump's clock rate of 0.32 that is roughly 0.73 s and 1.47 s.
        Transform.Position = new Vector3(
            p.X + _directionFly.X * step,
            _posHeightY + 2.3f * t - 4.9f * t * t,
            p.Z + _directionFly.Z * step);
    }

    private void StartLandingTimer()
    {
        _waitLanding ??= new WaitForSeconds(LANDING_DELAY);
        _freeTimers ??= new List<LandingTimer>(2);
        LandingTimer timer;
        // A timer returns to this list only once its wait is over, so a jump made before then gets
        // another one and no running timer is shared.
        if (_freeTimers.Count > 0)
        {
            timer = _freeTimers[^1];
            _freeTimers.RemoveAt(_freeTimers.Count - 1);
            timer.Reset();
        }
        else timer = new LandingTimer(this);
        StartCoroutine(timer);
    }

    /// <summary>The landing delay as a reusable routine: jumps happen often, garbage should not.</summary>
    private sealed class LandingTimer : IEnumerator
    {
        private readonly GCharacter _owner;
        private int _step;

        public LandingTimer(GCharacter owner) { _owner = owner; }

        public object? Current { get; private set; }

        /// <summary>
        /// The first call hands the owner's wait to the coroutine. The second, after the delay,
        /// allows landing and puts the timer back in the pool, where it stays spent until Reset.
        /// </summary>
        public bool MoveNext()
        {
            if (_step == 0)
            {
                _step = 1;
                Current = _owner._waitLanding;
                return true;
            }
            if (_step == 1)
            {
                _step = 2;
                Current = null;
                _owner._checkBack = true;
                _owner._freeTimers!.Add(this);
            }
            return false;
        }

        public void Reset()
        {
            _step = 0;
            Current = null;
        }
    }
}
