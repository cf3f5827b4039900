using System.Globalization;

namespace Kelvane.GameOps;

/// <summary>One configuration value as written; every conversion reads the text again and fails loudly.</summary>
public struct ConfigValue
{
    // Numbers in the shipped text are written the en-US way, whatever the device's locale.
    private static readonly CultureInfo NUMBER_CULTURE = CultureInfo.GetCultureInfo("en-US");

    public ConfigValue(string rawValue)
    {
        StringValue = rawValue;
    }

    public string StringValue { get; set; }

    /// <summary>"true" or "false" in any letter case; anything else (such as "1" or "yes") is a format error.</summary>
    public readonly bool BooleanValue
    {
        get
        {
            var text = (StringValue ?? "").AsSpan().Trim();
            if (text.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
            if (text.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
            throw new FormatException($"\"{StringValue}\" is not a boolean value (true or false).");
        }
    }

    public readonly int IntValue => int.Parse(StringValue ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture);

    public readonly long LongValue => long.Parse(StringValue ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture);

    public readonly double DoubleValue
    {
        get
        {
            double d = double.Parse(StringValue ?? "", NumberStyles.Float | NumberStyles.AllowThousands, NUMBER_CULTURE);
            // The parser turns a number too large for a double into infinity; that is an overflow, not a value.
            if (double.IsInfinity(d) && !IsInfinitySymbol(StringValue!))
                throw new OverflowException($"\"{StringValue}\" is too large for a double.");
            return d;
        }
    }

    private static bool IsInfinitySymbol(string text)
    {
        var t = text.AsSpan().Trim();
        var nf = NUMBER_CULTURE.NumberFormat;
        return t.SequenceEqual(nf.PositiveInfinitySymbol) || t.SequenceEqual(nf.NegativeInfinitySymbol);
    }

    public override readonly string ToString() => StringValue;
}
