using System.Text.Json.Serialization;

/// <summary>The state of a racer.</summary>
public enum PlayerState
{
    None = 0,
    Idle = 1,
    Sliding = 2,
    Flying = 3,
    Finish = 4,
    Dead = 5,
}

/// <summary>The kind of an item on the slide. Level files write the member name; the number reads too.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<ItemType>))]
public enum ItemType
{
    Speed = 0,
    Block = 1,
    Coin = 2,
}

public enum ResourceID
{
    None = -1,
    Coin = 0,
    Hint = 1,
    Time = 2,
    Undo = 3,
}

public enum PurchaseType
{
    Free = 0,
    Coin = 1,
    Ads = 2,
    USD = 3,
}

public enum BunbleType
{
    Normal = 0,
    Bundle = 1,
    Offer = 3,
}

public enum GameMode
{
    Classic = 0,
    SevenSlot = 1,
}

public enum TypeSide
{
    Center = 0,
    Left = 1,
    Right = 2,
}

public enum RaceState
{
    Begin = 0,
    Racing = 1,
    End = 2,
}
