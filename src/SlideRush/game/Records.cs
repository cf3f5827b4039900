using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>One racer's identity.</summary>
public class PlayerData
{
    [JsonInclude] public string Name;
    [JsonInclude] public List<string>? Props;
    /// <summary>Maximum speed in distance units per second.</summary>
    [JsonInclude] public float Speed;

    [JsonConstructor]
    public PlayerData(string name, float speed)
    {
        Name = name;
        Speed = speed;
    }

    /// <summary>A ranking row for a racer listed after <paramref name="index"/> rows.</summary>
    public RankData ConvertToRankData(int index)
    {
        int rank = index + 1;
        return new RankData
        {
            Rank = rank,
            Name = Name,
            Coin = Math.Max(0, C.RewardConfigs.CompleteRoad - 100 * rank),
            IsUser = false,
        };
    }
}

/// <summary>One row of the ranking of a finished race.</summary>
public class RankData
{
    public int Rank;
    public string Name = "";
    /// <summary>Shown in the row only; never added to the balance.</summary>
    public int Coin;
    public bool IsUser;
}

/// <summary>One item placed on the slide.</summary>
public class ItemData
{
    [JsonInclude] public ItemType Type;
    /// <summary>Distance along the main path.</summary>
    [JsonInclude] public float Position;
    /// <summary>For speed and block items, Data[0] is the change of speed.</summary>
    [JsonInclude] public List<int>? Data;
    /// <summary>Where across the slide the item lies, as a racer's sub ratio: 0.5 the middle, 0 and 1 the edges.</summary>
    [JsonInclude] public float Lane = 0.5f;
}

/// <summary>The content of one level.</summary>
public class LevelData
{
    [JsonInclude] public int ID;
    [JsonInclude] public List<PlayerData>? BotPlayers;
    [JsonInclude] public List<ItemData>? Items;

    private static readonly JsonSerializerOptions _jsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
    };

    /// <summary>Reads a level text; a text that is not a level object is an error.</summary>
    public static LevelData FromJson(string text) =>
        JsonSerializer.Deserialize<LevelData>(text, _jsonOptions)
        ?? throw new JsonException("The level text holds no level object.");

    public string ToJson() => JsonSerializer.Serialize(this, _jsonOptions);
}

/// <summary>Told about every change of the coin balance.</summary>
public interface IProfileListener
{
    void OnCoinChanged(int newCoin);
}
