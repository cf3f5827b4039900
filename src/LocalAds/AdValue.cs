namespace LocalAds;

/// <summary>How exact a paid value is.</summary>
public enum AdValuePrecision { Unknown = 0, Estimated = 1, PublisherProvided = 2, Precise = 3 }

/// <summary>What an impression earned: millionths of the currency unit, an ISO 4217 code and a precision code.</summary>
public sealed class AdValue
{
    public AdValue(long valueMicros, string currencyCode, int precision)
    {
        Value = valueMicros;
        CurrencyCode = currencyCode;
        Precision = precision;
    }

    /// <summary>Millionths of the currency unit.</summary>
    public long Value { get; }
    public string CurrencyCode { get; }
    /// <summary>The network's precision code, passed through unchanged (see <see cref="AdValuePrecision"/>).</summary>
    public int Precision { get; }

    public override string ToString() => $"{Value} micros {CurrencyCode} (precision {Precision})";
}

/// <summary>What a rewarded ad grants when watched to the end.</summary>
public sealed class Reward
{
    public Reward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }
    public double Amount { get; }
}
