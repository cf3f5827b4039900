using System.Globalization;
using Kelvane.Common.UI;

/// <summary>The start screen: coins, the editable player name, Play, Settings and Shop.</summary>
public class HomeUI : UIController
{
    internal Text _textCoin = null!;
    internal InputField _inputName = null!;
    /// <summary>The level the Play button starts ("LEVEL 3").</summary>
    internal Text? _textLevel;

    private Action<string>? _onChangeName;
    private Action? _onSetting;
    private Action? _onPlay;
    private Action? _onShop;

    public void Setup(int totalCoin, Action onPlay, Action<string> onChangeName, Action onSetting, Action onShop)
    {
        _textCoin.Value = totalCoin.ToString(CultureInfo.InvariantCulture);
        _inputName.CharacterLimit = GameFlow.MAX_USER_NAME_LENGTH;
        _inputName.Text = GameFlow.Instance?.UserName ?? "";
        if (_textLevel != null && GameFlow.Instance != null)
            _textLevel.Value = "LEVEL " + GameFlow.Instance.CurrentLevel.ToString(CultureInfo.InvariantCulture);
        _onPlay = onPlay;
        _onChangeName = onChangeName;
        _onSetting = onSetting;
        _onShop = onShop;
    }

    /// <summary>Bound to the end of an edit of the name field.</summary>
    public void OnNameChanged()
    {
        if (_onChangeName == null) return;
        _onChangeName(_inputName.Text);
        // Show what was kept: the stored name may have been cleaned, or kept when the edit was empty.
        if (GameFlow.Instance != null) _inputName.SetTextWithoutNotify(GameFlow.Instance.UserName);
    }

    /// <summary>The same, in the shape of the field's end-of-edit event.</summary>
    public void OnNameChanged(string text) => OnNameChanged();

    public void TouchedPlay()
    {
        SoundManager.Instance?.PlaySfxTapButton();
        _onPlay?.Invoke();
    }

    public void TouchedSetting()
    {
        SoundManager.Instance?.PlaySfxTapButton();
        _onSetting?.Invoke();
    }

    public void TouchedShop()
    {
        SoundManager.Instance?.PlaySfxTapButton();
        _onShop?.Invoke();
    }
}
