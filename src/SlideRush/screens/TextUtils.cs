using System.Globalization;

public static class TextUtils
{
    /// <summary>"3f5d0d", "#FF000080" or "0x00ff00" as a colour; without two alpha digits it is opaque.</summary>
    public static Color HexToColor(string hex)
    {
        string s = hex.Replace("0x", "").Replace("#", "");
        byte r = ParseByte(s, 0), g = ParseByte(s, 2), b = ParseByte(s, 4);
        byte a = s.Length == 8 ? ParseByte(s, 6) : (byte)255;
        return new Color(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    private static byte ParseByte(string s, int start)
    {
        if (s.Length < start + 2) throw new FormatException($"Not a colour: \"{s}\"");
        return byte.Parse(s.AsSpan(start, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
    }
}
