namespace LocalAnalytics;

/// <summary>The service's limits on names and values; a call that breaks one is dropped whole.</summary>
public static class AnalyticsLimits
{
    public const int MAX_EVENT_NAME_LENGTH = 40;
    public const int MAX_PARAMETERS = 25;
    public const int MAX_PARAMETER_NAME_LENGTH = 40;
    public const int MAX_TEXT_VALUE_LENGTH = 100;
    public const int MAX_USER_PROPERTY_NAME_LENGTH = 24;
    public const int MAX_USER_PROPERTY_VALUE_LENGTH = 36;
    public const int MAX_USER_PROPERTIES = 25;
    public const int MAX_EVENT_NAMES = 500;

    public static readonly string[] RESERVED_PREFIXES = { "firebase_", "google_", "ga_" };

    /// <summary>Why an event is refused, or null when its name and parameters are within the limits.</summary>
    public static string? CheckEvent(string? name, ReadOnlySpan<Parameter> parameters)
    {
        if (CheckName(name, MAX_EVENT_NAME_LENGTH, "event_name") is string bad) return bad;
        if (parameters.Length > MAX_PARAMETERS) return DropReasons.TOO_MANY_PARAMETERS;
        foreach (var p in parameters)
        {
            if (CheckName(p.Name, MAX_PARAMETER_NAME_LENGTH, "parameter_name") is string badParam) return badParam;
            if (p.Kind == ParameterKind.Text && (p.TextValue?.Length ?? 0) > MAX_TEXT_VALUE_LENGTH) return DropReasons.TEXT_VALUE_TOO_LONG;
        }
        return null;
    }

    /// <summary>Why a user property is refused, or null when it is within the limits.</summary>
    public static string? CheckUserProperty(string? name, string? value)
    {
        if (CheckName(name, MAX_USER_PROPERTY_NAME_LENGTH, "user_property_name") is string bad) return bad;
        if ((value?.Length ?? 0) > MAX_USER_PROPERTY_VALUE_LENGTH) return DropReasons.USER_PROPERTY_VALUE_TOO_LONG;
        return null;
    }

    // Letters, digits and underscores, starting with a letter, and none of the service's own prefixes.
    private static string? CheckName(string? name, int maxLength, string what)
    {
        if (string.IsNullOrEmpty(name)) return what + "_invalid";
        if (name.Length > maxLength) return what + "_too_long";
        if (!IsAsciiLetter(name[0])) return what + "_invalid";
        foreach (char c in name)
            if (!IsAsciiLetter(c) && !char.IsAsciiDigit(c) && c != '_') return what + "_invalid";
        foreach (var prefix in RESERVED_PREFIXES)
            if (name.StartsWith(prefix, StringComparison.Ordinal)) return what + "_reserved";
        return null;
    }

    private static bool IsAsciiLetter(char c) => (c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z');
}

/// <summary>The reasons a call is dropped, as the run report counts them.</summary>
public static class DropReasons
{
    public const string EVENT_NAME_INVALID = "event_name_invalid";
    public const string EVENT_NAME_TOO_LONG = "event_name_too_long";
    public const string EVENT_NAME_RESERVED = "event_name_reserved";
    public const string TOO_MANY_PARAMETERS = "too_many_parameters";
    public const string PARAMETER_NAME_INVALID = "parameter_name_invalid";
    public const string PARAMETER_NAME_TOO_LONG = "parameter_name_too_long";
    public const string PARAMETER_NAME_RESERVED = "parameter_name_reserved";
    public const string TEXT_VALUE_TOO_LONG = "text_value_too_long";
    public const string USER_PROPERTY_NAME_INVALID = "user_property_name_invalid";
    public const string USER_PROPERTY_NAME_TOO_LONG = "user_property_name_too_long";
    public const string USER_PROPERTY_NAME_RESERVED = "user_property_name_reserved";
    public const string USER_PROPERTY_VALUE_TOO_LONG = "user_property_value_too_long";
    public const string TOO_MANY_USER_PROPERTIES = "too_many_user_properties";
    public const string TOO_MANY_EVENT_NAMES = "too_many_event_names";
    public const string COLLECTION_DISABLED = "collection_disabled";
    public const string QUEUE_FULL = "queue_full";
    public const string WRITER_OFF = "writer_off";
}
