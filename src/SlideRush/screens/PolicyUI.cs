using System.Collections;
using Kelvane.Common.UI;

/// <summary>A message dialog with a close button.</summary>
public class PolicyUI : UIController
{
    internal Text _textMessage = null!;

    /// <summary>Plays "Hide"; its end calls <see cref="OnClosed"/>.</summary>
    public Animator? Animator => GetComponent<Animator>();

    public void Setup(string message) => _textMessage.Value = message;

    public void TouchedClose()
    {
        SoundManager.Instance?.PlaySfxTapButton();
        Close();
    }

    public void Close() => ScreenClosing.PlayHide(Animator, OnClosed);

    public void OnClosed() => StartCoroutine(RoutineClose());

    protected override void OnBack() => TouchedClose();

    private IEnumerator RoutineClose()
    {
        yield return WaitForEndOfFrame.Instance;
        UIManager.Instance.ReleaseUI(this, true);
    }
}

/// <summary>How a dialog plays its hide animation.</summary>
internal static class ScreenClosing
{
    /// <summary>Plays "Hide"; a dialog whose template lacks it closes at once rather than staying stuck.</summary>
    public static void PlayHide(Animator? animator, Action onClosed)
    {
        if (animator != null && animator.HasState("Hide")) animator.Play("Hide");
        else onClosed();
    }
}
