/*
 * Carries out the player's menu choices: play hands the change to the Gameplay state to a scene
 * transition, settings open on top, and the sound and vibration switches flip flags kept by
 * SoundManager.
 */
using Kelvane.Common.UI;

public partial class GameFlow
{
    public void onPlay()
    {
        SceneTransition(() => _gsMachine.ChangeState(GameState.Gameplay));
        // Starting from home counts as a new race; PlayCurrentLevel, used for next and retry,
        // passes false.
        PrepareRace(PlayLevel, newRace: true);
    }

    public void onChangeName(string name) => UserName = name;

    public void onSetting()
    {
        var setting = UIManager.Instance.ShowUIOnTop<SettingUI>("SettingUI");
        setting.Setup(onRate: () => { }, onPolicy: OpenPolicy);
    }

    public void onShop() { }

    /// <summary>One switch for all sound: effects and music flip together, whatever <paramref name="changed"/> says.</summary>
    public void onSoundChanged(bool changed)
    {
        var sound = SoundManager.Instance;
        sound.IsSfxOn = !sound.IsSfxOn;
        sound.IsBgmOn = !sound.IsBgmOn;
    }

    /// <summary>
    /// Inverts the current flag and ignores the argument, so two calls restore the setting.
    /// </summary>
    public void onVibrateChanged(bool changed)
    {
        var sound = SoundManager.Instance;
        sound.IsVibrateOn = !sound.IsVibrateOn;
    }

    public void onMusicChanged(bool changed) { }
}
