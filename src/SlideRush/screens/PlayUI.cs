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
    /// <summary>The user's place in the race ("2nd") and the field ("/ 4").</summary>
    internal Text? _textPlace;
    /// <summary>The first-race "drag to steer" hint.</summary>
    internal SteerHint? _steerHint;
    internal Text? _textRacers;
    private int _shownPlace = -1;
    private int _shownRacers = -1;
    private const int COIN_TEXTS = 256;
    private readonly string?[] _coinTexts = new string?[COIN_TEXTS];
    private int _coinTextsFrom = -1;
    // Places and fields up to this many racers are written once.
    private const int PLACE_TEXTS = 32;
    private static readonly string[] ORDINALS = Texts(OrdinalText);
    private static readonly string[] FIELDS = Texts(FieldText);

    private Action? _onReplay;
    internal int _countdown = 3;
    private Routine? _countdownRoutine;
    private readonly WaitForSeconds _waitOneSecond = new(1f);

    public void Setup(int level, float totalDistance, Action onReplay)
    {
        _onReplay = onReplay;
        _uiDistance.Setup(level, totalDistance);
        int coin = GameFlow.Instance.Coin;
        // The balance only climbs during a race: its next figures are written now, not one per coin.
        if (coin != _coinTextsFrom)
        {
            _coinTextsFrom = coin;
            for (int i = 0; i < _coinTexts.Length; i++)
                _coinTexts[i] = coin + i < coin ? null : (coin + i).ToString(CultureInfo.InvariantCulture);
        }
        OnCoinChanged(coin);
    }

    public void OnCoinChanged(int newCoin)
    {
        long i = (long)newCoin - _coinTextsFrom;
        _textCoin.Value = i >= 0 && i < _coinTexts.Length && _coinTexts[i] is string text ? text : newCoin.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows "3", "2", "1", "GO!" one second each, then hides the text and calls <paramref name="onReady"/>.</summary>
    public void ShowCountdown(Action onReady)
    {
        // A countdown still running belongs to a race that was replaced; it must not start this one.
        StopCoroutine(_countdownRoutine);
        _countdown = 3;
        _countdownRoutine = StartCoroutine(RoutineCountdown(onReady));
    }

    public void UpdateDistance(float distance) => _uiDistance.UpdateDistance(distance);

    /// <summary>Shows the user's place among the racers; the texts change only when the place does.</summary>
    public void UpdatePosition(int place, int racers)
    {
        if (place == _shownPlace && racers == _shownRacers) return;
        _shownPlace = place;
        _shownRacers = racers;
        if (_textPlace != null) _textPlace.Value = Ordinal(place);
        if (_textRacers != null) _textRacers.Value = Field(racers);
    }

    /// <summary>"/ 4": the number of racers after the place.</summary>
    public static string Field(int racers)
    {
        return racers >= 0 && racers <= PLACE_TEXTS ? FIELDS[racers] : FieldText(racers);
    }

    private static string FieldText(int racers) => "/ " + racers.ToString(CultureInfo.InvariantCulture);

    private static string[] Texts(Func<int, string> text)
    {
        var texts = new string[PLACE_TEXTS + 1];
        for (int n = 0; n <= PLACE_TEXTS; n++) texts[n] = text(n);
        return texts;
    }

    /// <summary>"1st", "2nd", "3rd", "4th" ... "11th", "12th", "13th", "21st".</summary>
    public static string Ordinal(int n)
    {
        return n >= 0 && n <= PLACE_TEXTS ? ORDINALS[n] : OrdinalText(n);
    }

    private static string OrdinalText(int n)
    {
        int tens = n % 100;
        string suffix = tens is >= 11 and <= 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString(CultureInfo.InvariantCulture) + suffix;
    }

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
