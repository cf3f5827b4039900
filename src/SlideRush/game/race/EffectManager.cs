using System.Collections;
using Kelvane.Common.Utils;

/// <summary>Flies collected coins from the pick-up spot to the play screen's coin counter.</summary>
public class EffectManager : Component
{
    private const float COIN_FLIGHT = 0.6f;
    private const int PREWARMED_COINS = 8;

    public static EffectManager? Instance { get; private set; }

    internal Transform _templateCoin = null!;
    private ObjectPool<Transform>? _poolCoins;
    private readonly List<CoinFlight> _freeFlights = new();

    protected override void Awake() => Instance = this;

    /// <summary>Makes the flying copies of a run of coins ahead, so the race's first coins make none.</summary>
    public void Prewarm()
    {
        if (_templateCoin == null) return;
        // The flight's easing table is built on its first use: before the race, not at its first coin.
        TweenFunc.tweenTo(0f, TweenType.Linear, null);
        Coins.Prewarm(PREWARMED_COINS);
        while (_freeFlights.Count < PREWARMED_COINS) _freeFlights.Add(new CoinFlight(this));
    }

    private ObjectPool<Transform> Coins => _poolCoins ??= new ObjectPool<Transform>(_templateCoin);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Flies a coin between two screen points (pixels, with depth); <paramref name="cb"/> runs once it has landed.</summary>
    public void PlayCollectCoin(Vector3 start, Vector3 end, Action? cb)
    {
        var coin = Coins.Get();
        SetScreenPoint(coin, start);

        CoinFlight flight;
        if (_freeFlights.Count > 0)
        {
            flight = _freeFlights[^1];
            _freeFlights.RemoveAt(_freeFlights.Count - 1);
        }
        else flight = new CoinFlight(this);
        flight.Begin(coin, start, end, cb);
        RunCoroutine(flight);
    }

    public void PlaySpeedUp() { }

    // UI world space is screen pixels; the node keeps its own depth on the canvas.
    private static void SetScreenPoint(Transform node, Vector3 screenPoint)
    {
        node.Position = new Vector3(screenPoint.X, screenPoint.Y, node.Position.Z);
    }

    /// <summary>One coin's flight as a reusable routine, so picking coins up leaves no garbage.</summary>
    private sealed class CoinFlight : IEnumerator
    {
        private readonly EffectManager _owner;
        private readonly ActionEaseInterval _interval = new() { duration = COIN_FLIGHT, tweenType = TweenType.Linear };
        private Transform _coin = null!;
        private Vector3 _start;
        private Vector3 _end;
        private Action? _cb;

        public CoinFlight(EffectManager owner) { _owner = owner; }

        public object? Current => null;

        public void Begin(Transform coin, Vector3 start, Vector3 end, Action? cb)
        {
            _coin = coin;
            _start = start;
            _end = end;
            _cb = cb;
            _interval.Reset();
        }

        public bool MoveNext()
        {
            if (_interval.IsFinished)
            {
                _owner._poolCoins!.Store(_coin);
                var cb = _cb;
                _cb = null;
                _owner._freeFlights.Add(this);
                cb?.Invoke();
                return false;
            }
            float p = MathX.Clamp01(_interval.Step(_owner.World.Time.DeltaTime));
            SetScreenPoint(_coin, _start + (_end - _start) * p);
            return true;
        }

        public void Reset() => _interval.Reset();
    }
}
