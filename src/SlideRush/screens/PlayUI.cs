using System.Collections;
using System.Globalization;
using Kelvane.Common.UI;

/// <summary>The screen over a race: level and progress, coins, the countdown and a replay button.</summary>
public class PlayUI : UIController, IProfileListener
{
    /// <summary>The coin icon; collected coins fly to it.</summary>
    public Transform TransformCoin = null!;
    internal UIDistance _uiDistance = null!;
    internal Text _textCountdown = null!;
    internal Text _textCoin = null!;

    private Action? _onReplay;
    internal int _countdown = 3;
    private Routine? _countdownRoutine;
    private readonly WaitForSeconds _waitOneSecond = new(1f);

    public void Setup(int level, float totalDistance, Action onReplay)
    {
        _onReplay = onReplay;
        _uiDistance.Setup(level, totalDistance);
        OnCoinChanged(GameFlow.Instance.Coin);
    }

    public void OnCoinChanged(int newCoin) => _textCoin.Value = newCoin.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows "3", "2", "1", "GO!" one second each, then hides the text and calls <paramref name="onReady"/>.</summary>
    public void ShowCountdown(Action onReady)
    {
        // A countdown still running belongs to a race that was replaced; it must not start this one.
        StopCoroutine(_countdownRoutine);
        _countdown = 3;
        _countdownRoutine = StartCoroutine(RoutineCountdown(onReady));
    }

    public void UpdateDistance(float distance) => _uiDistance.UpdateDistance(distance);

    public void OnReplay() => _onReplay?.Invoke();

    internal IEnumerator RoutineCountdown(Action? onReady)
    {
        _textCountdown.GameObject.SetActive(true);
        while (true)
        {
            if (_countdown <= 0)
            {
                _textCountdown.Value = "GO!";
                SoundManager.Instance?.PlaySfxGo();
                yield return _waitOneSecond;
                break;
            }
            _textCountdown.Value = _countdown.ToString(CultureInfo.InvariantCulture);
            yield return _waitOneSecond;
            _countdown--;
        }
        _textCountdown.GameObject.SetActive(false);
        _countdownRoutine = null;
        onReady?.Invoke();
    }
}
