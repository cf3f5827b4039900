using Kelvane.Common.UI;

/// <summary>
/// How one race ended: the level, whether the user finished (with the rank) or fell (with the share of
/// the course covered, 0 to 1), and the coins the user picked up in it.
/// </summary>
public readonly record struct RaceResult(int Level, bool Finished, int? Rank, float? Percent, int Coins);

public partial class GameFlow
{
    /// <summary>Raised once per race, after its result screen is shown.</summary>
    public event Action<RaceResult>? RaceEnded;

    private const string KEY_FINISHED_A_RACE = "FINISHED_A_RACE";

    /// <summary>Whether the player has ever finished a race; the first-race hint is not shown again once they have.</summary>
    public bool HasFinishedARace
    {
        get => World.Preferences.GetInt(KEY_FINISHED_A_RACE, 0) != 0;
        private set
        {
            if (HasFinishedARace == value) return;
            World.Preferences.SetInt(KEY_FINISHED_A_RACE, value ? 1 : 0);
            World.Preferences.Save();
        }
    }

    private int RaceCoins => _gameController?.CoinsCollected ?? 0;

    /// <summary>The user finished: the next level is stored (capped at the last), and the ranking is shown.</summary>
    public void onLevelComplete(List<RankData> rankData)
    {
        int level = PlayLevel;
        // Read before the screen takes the top row out of the list.
        int? rank = null;
        foreach (var row in rankData)
            if (row.IsUser) { rank = row.Rank; break; }
        if (_runLevel is int runLevel) _runLevel = Math.Min(runLevel + 1, MaxLevel);
        else
        {
            HasFinishedARace = true;
            CurrentLevel = Math.Min(CurrentLevel + 1, MaxLevel);
        }
        SoundManager.Instance?.PlaySfxWin();
        var screen = UIManager.Instance.ShowUIOnTop<LevelCompleteUI>("LevelCompleteUI");
        screen.Setup(Coin, rankData,
            onHome: () =>
            {
                UIManager.Instance.ReleaseUI(screen, true);
                ShowInterstitial(C.AdsConfig.PLACEMENT_INTERSTITIAL_LEVEL_COMPLETE, GoHome);
            },
            onNext: () =>
            {
                UIManager.Instance.ReleaseUI(screen, true);
                ShowInterstitial(C.AdsConfig.PLACEMENT_INTERSTITIAL_LEVEL_COMPLETE, PlayCurrentLevel);
            });
        RaceEnded?.Invoke(new RaceResult(level, true, rank, null, RaceCoins));
    }

    /// <summary>The user fell: the share of the course covered is shown, with Home and Retry.</summary>
    public void onLevelFailed(float percent)
    {
        SoundManager.Instance?.PlaySfxLose();
        var screen = UIManager.Instance.ShowUIOnTop<LevelFailedUI>("LevelFailedUI");
        screen.Setup(percent,
            onHome: () =>
            {
                UIManager.Instance.ReleaseUI(screen, true);
                ShowInterstitial(C.AdsConfig.PLACEMENT_INTERSTITIAL_LEVEL_COMPLETE, GoHome);
            },
            onRetry: () =>
            {
                // A retry never shows an ad.
                UIManager.Instance.ReleaseUI(screen, true);
                PlayCurrentLevel();
            });
        RaceEnded?.Invoke(new RaceResult(PlayLevel, false, null, percent, RaceCoins));
    }

    private void GoHome() => SceneTransition(() => _gsMachine.ChangeState(GameState.Home));

    private void PlayCurrentLevel()
    {
        SceneTransition(() =>
        {
            if (_gameController == null) return;
            OnRaceSetUp();
            int level = PlayLevel;
            try
            {
                _gameController.PrepareLevel(level);
                _lastLoadedLevel = level;
                _gameController.StartCoroutine(_gameController.RoutinePlay());
            }
            catch (LevelLoadException e)
            {
                ReturnHomeAfterLevelFailure(level, e);
            }
        });
        PrepareRace(PlayLevel, newRace: false);
    }

    /// <summary>A replay found the level unplayable: home behind a fade, with the message.</summary>
    private void onLevelUnplayable(LevelLoadException e)
    {
        int level = PlayLevel;
        SceneTransition(() => ReturnHomeAfterLevelFailure(level, e));
    }

    /// <summary>Raised when a level cannot be loaded, with the level and the error, before the message is shown.</summary>
    public event Action<int, string>? LevelLoadFailed;

    /// <summary>
    /// A level that cannot be loaded must not end the game: back to the home screen (the screen is still
    /// covered by the fade) and a message that says what is wrong. A level reached by winning that
    /// cannot be played is not kept as the current one: the last level that loaded is.
    /// </summary>
    private void ReturnHomeAfterLevelFailure(int level, LevelLoadException e)
    {
        // The race controller has logged the error already.
        if (_runLevel != null) _runLevel = null;
        else if (_lastLoadedLevel is int good && good != level && CurrentLevel == level) CurrentLevel = good;
        LevelLoadFailed?.Invoke(level, e.Message);
        _gsMachine.ChangeState(GameState.Home);
        ShowMessage("OOPS!", $"Sorry, level {level} could not be loaded.\n\n{e.Message}");
    }
}
