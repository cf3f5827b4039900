using System.Globalization;
using Kelvane.Common.UI;

/// <summary>Shown when the user's racer fell: how much of the level was done, Home and Retry.</summary>
public class LevelFailedUI : UIController
{
    public const string HINT_SO_CLOSE = "So close! Try again?";
    public const string HINT_TRY_AGAIN = "Stay on the slide and try again!";
    /// <summary>"So close" is said only of a run that got past this share of the course.</summary>
    public const float SO_CLOSE_SHARE = 0.8f;

    internal Text _textProcess = null!;
    internal Text? _textHint;

    private ResultDecorate? _decorateResult;
    private Action? _onHome;
    private Action? _onPlayAgain;

    /// <param name="percent">The completed share of the level, 0 to 1.</param>
    public void Setup(float percent, Action onHome, Action onRetry)
    {
        int shown = (int)Math.Round(percent * 100.0, MidpointRounding.ToEven);
        _textProcess.Value = string.Format(CultureInfo.InvariantCulture, "{0}% Complete", shown);
        if (_textHint != null) _textHint.Value = percent > SO_CLOSE_SHARE ? HINT_SO_CLOSE : HINT_TRY_AGAIN;
        _onHome = onHome;
        _onPlayAgain = onRetry;

        // A second Setup on the same screen replaces the hero instead of stacking another one.
        _decorateResult?.Exit();
        _decorateResult = null;
        var template = World.Resources.Load("Decorates/Result");
        if (template == null)
        {
            Log.Error("LevelFailedUI: no template at \"Decorates/Result\".");
            return;
        }
        _decorateResult = GameObject.Instantiate(template, Transform).GetComponent<ResultDecorate>();
        _decorateResult?.Setup();
    }

    public void TouchedHome()
    {
        SoundManager.Instance?.PlaySfxTapButton();
        _onHome?.Invoke();
    }

    public void TouchedRetry()
    {
        SoundManager.Instance?.PlaySfxTapButton();
        _onPlayAgain?.Invoke();
    }

    protected override void OnUIRemoved()
    {
        _decorateResult?.Exit();
        _decorateResult = null;
    }
}
