/*
 * Reads fields out of parsed JSON by turning a value into culture-independent text and parsing
 * that text into the requested type. Lookups go through parseJsonKey, except in the two throwing
 * readers, which use RequiredText to tell the failures apart. Lists and nested objects are handed
 * to a caller's convert function. The methods hold no state.
 */
using System.Globalization;

/// <summary>
/// Typed access to fields of parsed JSON objects (see <see cref="JsonValues"/>). Missing or malformed
/// fields give defined results; only <c>parseJsonInt</c> and <c>parseJsonFloat</c> throw.
/// </summary>
public static class JsonObjectExtensions
{
    /// <summary>
    /// Gives null alike for a non-object, a missing key and a stored null, so callers cannot tell
    /// these apart. A null receiver is allowed, which lets lookups be chained.
    /// </summary>
    public static object? parseJsonKey(this object? jsonObj, string key)
        => jsonObj is IDictionary<string, object?> dict && dict.TryGetValue(key, out var value) ? value : null;

    public static string parseJsonString(this object? jsonObj, string fieldName)
        => TextOf(jsonObj.parseJsonKey(fieldName)) ?? "";

    public static string tryParseJsonString(this object? jsonObj, string fieldName) => jsonObj.parseJsonString(fieldName);

    /// <summary>The field as an integer; the object and the field must exist and hold a value.</summary>
    public static int parseJsonInt(this object? jsonObj, string fieldName) => ParseInt(RequiredText(jsonObj, fieldName));

    public static float parseJsonFloat(this object? jsonObj, string fieldName) => ParseFloat(RequiredText(jsonObj, fieldName));

    /// <summary>
    /// The default stands in only for a missing or null field. Text that is present but unreadable
    /// goes through ParseInt and gives 0, so "abc" yields 0 and not -1.
    /// </summary>
    public static int tryParseJsonInt(this object? jsonObj, string fieldName, int defaultVal = -1)
    {
        var text = TextOf(jsonObj.parseJsonKey(fieldName));
        return text == null ? defaultVal : ParseInt(text);
    }

    public static float tryParseJsonFloat(this object? jsonObj, string fieldName, float defaultVal = -1)
    {
        var text = TextOf(jsonObj.parseJsonKey(fieldName));
        return text == null ? defaultVal : ParseFloat(text);
    }

    public static bool parseJsonBool(this object? jsonObj, string fieldName)
    {
        var text = TextOf(jsonObj.parseJsonKey(fieldName));
        if (text == null) return false;
        // Numbers arrive here as text too: 1 is true, while 2 is false like other unlisted text.
        return text.ToLowerInvariant() is "yes" or "true" or "y" or "1";
    }

    public static bool tryParseJsonBool(this object? jsonObj, string fieldName) => jsonObj.parseJsonBool(fieldName);

    /// <summary>A copy of the field when it holds a list of 32-bit integers; null for anything else.</summary>
    public static List<int>? parseJsonIntList(this object? jsonObj, string fieldName)
        => jsonObj.parseJsonKey(fieldName) is List<int> list ? convertJsonIntList(list) : null;

    public static List<int> convertJsonIntList(this List<int> jsonObj) => new(jsonObj);

    /// <summary>
    /// The convert function also runs when the field is missing, and then receives null, so it must
    /// accept that.
    /// </summary>
    public static T parseJsonObj<T>(this object? jsonObj, string key, Func<object?, T> convertFunc)
        => convertFunc(jsonObj.parseJsonKey(key));

    /// <summary>
    /// An empty list gives an empty result; null means the field held no such list.
    /// </summary>
    public static List<T>? parseJsonObjList<T>(this object? jsonObj, string fieldName, Func<object?, T> convertFunc)
        => jsonObj.parseJsonKey(fieldName) is List<object?> list ? convertJsonObjList(list, convertFunc) : null;

    public static T convertJsonObj<T>(this object? jsonObj, Func<object?, T> convertFunc) => convertFunc(jsonObj);

    public static List<T> convertJsonObjList<T>(this List<object?> jsonObj, Func<object?, T> convertFunc)
    {
        var result = new List<T>(jsonObj.Count);
        foreach (var item in jsonObj) result.Add(convertFunc(item));
        return result;
    }

    /// <summary>
    /// Invariant formatting keeps 0.5 as "0.5" on a machine with a decimal comma, which the parsers
    /// below rely on.
    /// </summary>
    private static string? TextOf(object? value) => value switch
    {
        null => null,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    /// <summary>
    /// An empty string passes these checks, since only null counts as no value; the number parsers
    /// then turn it into 0.
    /// </summary>
    private static string RequiredText(object? jsonObj, string fieldName)
    {
        if (jsonObj is not IDictionary<string, object?> dict)
            throw new ArgumentException($"Not a JSON object (reading \"{fieldName}\").", nameof(jsonObj));
        if (!dict.TryGetValue(fieldName, out var value))
            throw new KeyNotFoundException($"JSON field \"{fieldName}\" not found.");
        return TextOf(value) ?? throw new FormatException($"JSON field \"{fieldName}\" has no value.");
    }

    // Parse failures and out-of-range values give 0, never an error.
    private static int ParseInt(string text)
        => int.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>
    /// NumberStyles.Any accepts exponents and group separators, so "1e3" reads as 1000 and "1,5" as
    /// 15.
    /// </summary>
    private static float ParseFloat(string text)
        => float.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out float v) ? v : 0f;
}
