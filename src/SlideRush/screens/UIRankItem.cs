using System.Globalization;

/// <summary>One row of the ranking: badge and rank number, name and coins won.</summary>
public class UIRankItem : Component, IListItem
{
    private static readonly Color USER_NAME_COLOR = TextUtils.HexToColor("3f5d0d");

    internal Text _textRank = null!;
    internal Text _textName = null!;
    internal Text _textCoin = null!;
    internal Sprite? _spriteTop1;
    internal Sprite? _spriteTop2;
    internal Sprite? _spriteTopNormal;
    /// <summary>Rank number colours: rank 1, rank 2, rank 3 and below.</summary>
    internal List<Color> _colorRanks = new();
    /// <summary>Coin font: entry 0 for the user's row, entry 1 for the others.</summary>
    internal List<Font> _fonts = new();

    private RankData? _rankData;
    private Color? _nameColor;

    public void Setup(RankData data)
    {
        _rankData = data;

        _textRank.Value = data.Rank.ToString(CultureInfo.InvariantCulture);
        _textRank.Color = _colorRanks[Math.Clamp(data.Rank - 1, 0, 2)];

        // Rows are recycled: a row that showed the user must not keep the user's colour for the next racer.
        _nameColor ??= _textName.Color;
        _textName.Value = data.Name;
        _textName.Color = data.IsUser ? USER_NAME_COLOR : _nameColor.Value;

        _textCoin.Value = string.Format(CultureInfo.InvariantCulture, "+{0}", data.Coin);
        _textCoin.Font = _fonts[data.IsUser ? 0 : 1];

        var badge = _textRank.Transform.Parent;
        if (badge == null) return;
        badge.LocalScale = data.Rank == 1 ? Vector3.One : new Vector3(0.9f, 0.9f, 0.9f);
        var image = badge.GameObject.GetComponent<Image>();
        if (image != null)
            image.Sprite = data.Rank switch { 1 => _spriteTop1, 2 => _spriteTop2, _ => _spriteTopNormal };
    }

    public void UpdateItemData(object data)
    {
        // Only a plain ranking row; anything else the list holds is not ours to show.
        if (data == null || data.GetType() != typeof(RankData)) return;
        GameObject.SetActive(true);
        Setup((RankData)data);
    }

    public void Hide() => GameObject.SetActive(false);
}
