using System.Globalization;

public static class TextUtils
{
    private const long TRILLION = 1_000_000_000_000;
    private const long BILLION = 1_000_000_000;

    /// <summary>"3f5d0d", "#FF000080" or "0x00ff00" as a colour; without two alpha digits it is opaque.</summary>
    public static Color HexToColor(string hex)
    {
        string s = hex.Replace("0x", "").Replace("#", "");
        byte r = ParseByte(s, 0), g = ParseByte(s, 2), b = ParseByte(s, 4);
        byte a = s.Length == 8 ? ParseByte(s, 6) : (byte)255;
        return new Color(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    /// <summary>
    /// An amount with "," between groups of three digits whatever the locale ("P-1,234,567"); from a
    /// trillion up, the whole billions and " B".
    /// </summary>
    public static string FormatNumber(long money, string prefix = "")
    {
        if (money == 0) return prefix + "0";
        if (money >= TRILLION) return prefix + Grouped((ulong)(money / BILLION)) + " B";
        // The magnitude as unsigned, so the smallest value has one too.
        ulong magnitude = money < 0 ? (ulong)(-(money + 1)) + 1 : (ulong)money;
        return prefix + (money < 0 ? "-" : "") + Grouped(magnitude);
    }

    private static string Grouped(ulong value) => value.ToString("#,0", CultureInfo.InvariantCulture);

    private static byte ParseByte(string s, int start)
    {
        if (s.Length < start + 2) throw new FormatException($"Not a colour: \"{s}\"");
        return byte.Parse(s.AsSpan(start, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
    }
}
