using Kelvane.Common.UI;

/// <summary>What the game tells the player in its message dialog, and keeping the saved game on disk.</summary>
public partial class GameFlow
{
    public const string MESSAGE_PATH = "MessageUI";

    private bool _saveWarningShown;

    /// <summary>Shows the message dialog on top of whatever is shown.</summary>
    public MessageUI ShowMessage(string title, string message, Action? onClosed = null)
    {
        var dialog = UIManager.Instance.ShowUIOnTop<MessageUI>(MESSAGE_PATH);
        dialog.Setup(title, message, onClosed);
        return dialog;
    }

    /// <summary>
    /// Tells the player once per run that progress is not being saved, at the first calm moment: on the
    /// home screen or a result screen, never in the middle of a race or a fade.
    /// </summary>
    private void WatchSaving()
    {
        if (_saveWarningShown) return;
        string? problem = World.Preferences.Problem;
        if (problem == null || !IsCalmMoment()) return;
        _saveWarningShown = true;
        ShowMessage("NOT SAVED", $"Your progress cannot be saved: {problem}.\n\nYou can play on; the game keeps trying at every save.");
    }

    private bool IsCalmMoment()
    {
        var ui = UIManager.Instance;
        if (ui == null || !ui.IsUIInteractable) return false;
        return CurrentState switch
        {
            GameState.Home => _homeUI != null,
            GameState.Gameplay => World.FindFirst<LevelCompleteUI>() != null || World.FindFirst<LevelFailedUI>() != null,
            _ => false,
        };
    }

    /// <summary>Opens the privacy policy in the system browser; without one, the address is shown so it can be opened by hand.</summary>
    public void OpenPolicy()
    {
        if (World.Application.OpenURL(_privacyPolicyUrl)) return;
        ShowMessage("PRIVACY", $"The privacy policy could not be opened in a browser. You can read it at:\n\n{_privacyPolicyUrl}");
    }

    // Saves are written in the background; going away must not leave the last ones in memory.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) World.Preferences.Flush();
    }

    protected override void OnApplicationQuit() => World.Preferences.Flush();
}
