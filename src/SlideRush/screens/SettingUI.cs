using System.Collections;
using Kelvane.Common.UI;
using UI;

/// <summary>The settings dialog: sound and vibration switches, Rate, Policy and close.</summary>
public class SettingUI : UIController
{
    internal UIToggleState _btnSound = null!;
    internal UIToggleState _btnVibration = null!;

    private Action? _onPolicy;
    private Action? _onRate;
    private C.BtnType _btnType = C.BtnType.None;
    private bool _closed;

    /// <summary>Plays "Hide"; its end calls <see cref="OnClosed"/>.</summary>
    public Animator? Animator => GetComponent<Animator>();

    public void Setup(Action onRate, Action onPolicy)
    {
        _onRate = onRate;
        _onPolicy = onPolicy;
        // The values go in before the handlers, so showing them changes no setting.
        _btnSound.SetInitValue(SoundManager.Instance.IsSfxOn);
        _btnSound.OnChange += onSoundChanged;
        _btnVibration.SetInitValue(SoundManager.Instance.IsVibrateOn);
        _btnVibration.OnChange += onVibrationChanged;
    }

    /// <summary>One switch for all sound: effects and music flip together.</summary>
    public void onSoundChanged(bool enabled)
    {
        var sound = SoundManager.Instance;
        sound.IsSfxOn = !sound.IsSfxOn;
        sound.IsBgmOn = !sound.IsBgmOn;
    }

    public void onVibrationChanged(bool enabled)
    {
        var sound = SoundManager.Instance;
        sound.IsVibrateOn = !sound.IsVibrateOn;
    }

    public void TouchedClose()
    {
        SoundManager.Instance?.PlaySfxTapButton();
        Close();
    }

    public void TouchedRate()
    {
        SoundManager.Instance?.PlaySfxTapButton();
        _btnType = C.BtnType.Rate;
        Close();
    }

    public void TouchedPolicy()
    {
        SoundManager.Instance?.PlaySfxTapButton();
        _btnType = C.BtnType.Policy;
        Close();
    }

    public void Close() => ScreenClosing.PlayHide(Animator, OnClosed);

    /// <summary>The end of the hide animation: runs the chosen callback now, releases the dialog at the end of the frame.</summary>
    public void OnClosed()
    {
        // The dialog goes at the end of this frame; a second end must not run the callback again.
        if (_closed) return;
        _closed = true;
        StartCoroutine(RoutineClose());
        if (_btnType == C.BtnType.Policy) _onPolicy?.Invoke();
        else if (_btnType == C.BtnType.Rate) _onRate?.Invoke();
    }

    protected override void OnBack() => TouchedClose();

    protected override void OnUIRemoved()
    {
        _btnSound.RemoveAllListeners();
        _btnVibration.RemoveAllListeners();
    }

    private IEnumerator RoutineClose()
    {
        yield return WaitForEndOfFrame.Instance;
        UIManager.Instance.ReleaseUI(this, true);
    }
}
