using System.Globalization;
using Kelvane.Common.UI;

/// <summary>Shown when the user finished: coins, the winner's row and the other finishers in a list.</summary>
public class LevelCompleteUI : UIController
{
    internal Text _totalCoin = null!;
    internal ListView _leaderboardScroll = null!;
    internal UIRankItem _topRank = null!;
    /// <summary>The stars from left to right; as many are lit as the user's place earns.</summary>
    internal List<Graphic> _stars = new();
    internal Color _starLit = Color.White;
    internal Color _starDim = new(1f, 1f, 1f, 0.3f);

    private Action? _onHome;
    private Action? _onNextLevel;

    /// <param name="data">The ranking in rank order; its first row is taken out for the top row.</param>
    public void Setup(int totalCoin, List<RankData> data, Action onHome, Action onNext)
    {
        _totalCoin.Value = totalCoin.ToString(CultureInfo.InvariantCulture);
        _onHome = onHome;
        _onNextLevel = onNext;
        ShowStars(StarsFor(data));
        if (data == null || data.Count == 0) return;
        _topRank.Setup(data[0]);
        data.RemoveAt(0);
        _leaderboardScroll.SetData(new List<object>(data));
    }

    /// <summary>Three stars for first place, two for second or third, one for any other finish.</summary>
    public static int StarsFor(int rank) => rank == 1 ? 3 : rank is 2 or 3 ? 2 : 1;

    private static int StarsFor(List<RankData>? data)
    {
        if (data != null)
            foreach (var row in data)
                if (row.IsUser) return StarsFor(row.Rank);
        return 1;
    }

    /// <summary>How many stars the screen shows lit.</summary>
    public int StarsShown { get; private set; }

    private void ShowStars(int lit)
    {
        StarsShown = lit;
        for (int i = 0; i < _stars.Count; i++) _stars[i].Color = i < lit ? _starLit : _starDim;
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
