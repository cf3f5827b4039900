/// <summary>The user's racer: steered by drags, carries the gameplay camera, reports its pick-ups.</summary>
public class GUser : GCharacter
{
    internal Vector3 cameraPos;
    internal Vector3 cameraRotation;
    internal Transform? RootTransform;

    /// <summary>
    /// Seconds since SetGravity began the drift back to the middle, which takes 1 s.
    /// </summary>
    protected internal float _timeBackCenter;
    protected internal bool _hasControl;
    protected internal Vector3 _targetDirect;
    private Action? _onComplete;
    private Action? _onFailed;

    public bool HasController => _hasControl;

    public void RegisterEvents(Action onComplete, Action onFailed)
    {
        _onComplete = onComplete;
        _onFailed = onFailed;
    }

    /// <summary>Lends the gameplay camera to this racer; its offsets assume the racer stands at the origin.</summary>
    public void SetupCamera()
    {
        var camera = GameFlow.Instance?.CameraGameplay;
        if (camera == null) return;
        camera.Transform.SetParent(Transform);
        // A world position, set after parenting; from then on the camera travels and turns with
        // the racer.
        camera.Transform.Position = cameraPos;
        camera.Transform.Rotation = MathX.Euler(cameraRotation);
    }

    /// <summary>A horizontal drag as a fraction of the screen width (positive to the right).</summary>
    public void MoveLeftRight(float ratio)
    {
        switch (_state)
        {
            case PlayerState.Flying:
                _currentAngle += ratio * Steering.FLIGHT_TURN;
                TurnRoot(_currentAngle);
                break;
            case PlayerState.Sliding:
                // Ratio 0 is the right-hand edge, so a drag to the right lowers it. It is left
                // unclamped, because passing 0 or 1 is what makes JumpOut launch the racer.
                _subRatioPath -= ratio * Steering.DRAG_RATIO;
                break;
        }
    }

    public void SetGravity()
    {
        _timeBackCenter = 0f;
        // The drift starts from where the racer is now; without this it would jump to the ratio of
        // an earlier release.
        _previousRatio = _subRatioPath;
    }

    public void EnableTagName(bool enabled) => _textName?.GameObject.SetActive(enabled);

    public override void Ready()
    {
        base.Ready();
        // The base Ready leaves _mainDistance as it was, so the user is put back at the start
        // distance here.
        _mainDistance = _initPos;
    }

    public override void Reset() => base.Reset();

    protected override void OnSliding()
    {
        _subDistance = _maxSubDistance * _subRatioPath;
        if (!_hasControl)
        {
            // Overwrites any ratio a drag set while _hasControl is false. From 0.1, a quarter of a
            // second gives 0.1 + 0.4 * 0.25 = 0.2. _subDistance is already taken, so the model
            // shows it on the next frame.
            _subRatioPath = _previousRatio + (0.5f - _previousRatio) * MathX.Clamp01(_timeBackCenter);
            _timeBackCenter += World.Time.DeltaTime;
        }
        PlaceModel();
        _mainDistance += _speed * World.Time.DeltaTime;
        PlaceRoot();
        JumpOut();
        // Taken from the path and not from the root, which JumpOut may just have turned outward.
        if (_mainPath != null) _targetDirect = _mainPath.Path.GetDirectionAtDistance(_mainDistance, EndOfPathInstruction.Stop);
        CheckFinish();
    }

    /// <summary>A bump with another racer sounds like hitting a block.</summary>
    public override void OnTriggerNPC(GCharacter other)
    {
        base.OnTriggerNPC(other);
        SoundManager.Instance?.PlaySfxObstacle();
    }

    public override void OnTriggerItem(ItemBase item)
    {
        base.OnTriggerItem(item);
        var sound = SoundManager.Instance;
        // Missing data matches no case, so such an item makes no sound yet is still reported
        // below.
        switch (item.Data?.Type)
        {
            case ItemType.Speed:
                sound?.PlaySfxSpeedUp();
                break;
            case ItemType.Block:
                sound?.PlaySfxObstacle();
                break;
            case ItemType.Coin:
                sound?.PlaySfxCoin();
                _gController?.CollectCoin(item.Transform.Position);
                break;
        }
        _gController?.CollectItem(item);
    }
}
