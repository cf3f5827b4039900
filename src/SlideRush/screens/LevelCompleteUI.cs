using System.Globalization;
using Kelvane.Common.UI;

/// <summary>Shown when the user finished: coins, the winner's row and the other finishers in a list.</summary>
public class LevelCompleteUI : UIController
{
    internal Text _totalCoin = null!;
    internal ListView _leaderboardScroll = null!;
    internal UIRankItem _topRank = null!;

    private Action? _onHome;
    private Action? _onNextLevel;

    /// <param name="data">The ranking in rank order; its first row is taken out for the top row.</param>
    public void Setup(int totalCoin, List<RankData> data, Action onHome, Action onNext)
    {
        _totalCoin.Value = totalCoin.ToString(CultureInfo.InvariantCulture);
        _onHome = onHome;
        _onNextLevel = onNext;
        if (data == null || data.Count == 0) return;
        _topRank.Setup(data[0]);
        data.RemoveAt(0);
        _leaderboardScroll.SetData(new List<object>(data));
    }

    public void TouchedHome()
    {
        SoundManager.Instance?.PlaySfxTapButton();
        _onHome?.Invoke();
    }

    /// <summary>The continue button.</summary>
    public void TouchedRetry()
    {
        SoundManager.Instance?.PlaySfxTapButton();
        _onNextLevel?.Invoke();
    }
}
