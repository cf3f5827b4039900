/// <summary>A purchasable resource of the shop.</summary>
public class ResourceConfig
{
    public ResourceID ID;
    public string Name = "";
    public string Description = "";
    public Sprite? Sprite;
    public int LevelUnlock;
    public int DefaultValue;
    /// <summary>The price when none is stored.</summary>
    public int BasePrice;
}

/// <summary>The images of a shop bundle, by bundle identifier.</summary>
public class IAPSpriteConfig
{
    public string ID = "";
    public Sprite? Panel;
    public Sprite? Icon;
    public Sprite? Tag;
}

public class IAPData
{
    public int Order;
    public string Name = "";
    public PurchaseType TypePurchase;
    public BunbleType TypeBundle;
    public string BundleID = "";
    public ResourceID[] ResourceIDs = Array.Empty<ResourceID>();
    /// <summary>One amount per resource of <see cref="ResourceIDs"/>.</summary>
    public int[] Values = Array.Empty<int>();
    public string Price = "";
    public string Tag = "";
    public string ExpireDate = "";
}
