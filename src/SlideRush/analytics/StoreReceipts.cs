namespace Kelvane.GameOps;

/// <summary>The store's receipt: its payload is itself a JSON text.</summary>
public class AndroidStoreReceipt
{
    public string Payload = "";
}

/// <summary>The receipt's payload: the purchase data, itself a JSON text.</summary>
public class AndroidPayload
{
    public string json = "";
}

/// <summary>The purchase data with the store's order identifier.</summary>
public class AndroidReceipt
{
    public string orderId = "";
}
