/*
 * Turns analytics records into single-line JSON and back. ToBytes wraps Write to give the bytes of
 * one record; Parse reverses it and answers null for a damaged line instead of throwing. Each
 * parameter sits in its own object whose key (int, double or text) names the type, so the type
 * survives the trip. Both directions share the constants for kinds and time, but the property
 * names are spelled out in each, so a change to one must be made in the other.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace LocalAnalytics;

/// <summary>
/// One JSON object per line: the time, the kind, the name, and typed parameters or a property's value.
/// {"time":"2027-03-01T09:00:00.000Z","kind":"event","name":"bi_ad_value","params":{"ad_number":{"int":1}}}
/// </summary>
public static class AnalyticsLineFormat
{
    public const string KIND_EVENT = "event";
    public const string KIND_USER_PROPERTY = "user_property";
    /// <summary>
    /// The Z is literal text, so formatting does not convert: the time must already be UTC. Digits
    /// past the millisecond are cut, 0.1239 s becoming .123.
    /// </summary>
    private const string TIME_FORMAT = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    /// <summary>Writes the record as one JSON object, without the line end.</summary>
    public static void Write(Utf8JsonWriter json, AnalyticsRecord record)
    {
        json.WriteStartObject();
        json.WriteString("time", record.Time.ToString(TIME_FORMAT, CultureInfo.InvariantCulture));
        json.WriteString("kind", record.Kind == RecordKind.Event ? KIND_EVENT : KIND_USER_PROPERTY);
        json.WriteString("name", record.Name);
        if (record.Kind == RecordKind.Event)
        {
            json.WriteStartObject("params");
            foreach (var p in record.Parameters)
            {
                json.WriteStartObject(p.Name);
                switch (p.Kind)
                {
                    case ParameterKind.Long:
                        json.WriteNumber("int", p.LongValue);
                        break;
                    // A whole double such as 2.0 may be written as 2; the key "double", not the
                    // digits, tells Parse its type.
                    case ParameterKind.Double when double.IsFinite(p.DoubleValue):
                        json.WriteNumber("double", p.DoubleValue);
                        break;
                    case ParameterKind.Double:
                        // JSON has no NaN or infinity; the text keeps the value readable.
                        json.WriteString("double", p.DoubleValue.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        json.WriteString("text", p.TextValue);
                        break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        else if (record.Value == null) json.WriteNull("value");
        else json.WriteString("value", record.Value);
        json.WriteEndObject();
    }

    public static byte[] ToBytes(AnalyticsRecord record)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // The JSON writer buffers its output; disposing it flushes the last bytes before
        // WrittenSpan is read.
        using (var json = new Utf8JsonWriter(buffer)) Write(json, record);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads one line back; null when it is not a whole, well-formed record.</summary>
    public static AnalyticsRecord? Parse(string line)
    {
        if (string.IsNullOrWhiteSpace(line)) return null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("time", out var timeEl) || timeEl.ValueKind != JsonValueKind.String) return null;
            // The styles make the result a UTC DateTime; without them it would carry no zone, as
            // the Z is matched only as text.
            if (!DateTime.TryParseExact(timeEl.GetString(), TIME_FORMAT, CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var time)) return null;
            if (!root.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String) return null;
            string name = nameEl.GetString()!;
            string? kind = root.TryGetProperty("kind", out var kindEl) && kindEl.ValueKind == JsonValueKind.String ? kindEl.GetString() : null;
            if (kind == KIND_USER_PROPERTY)
            {
                // A missing value rejects the line, while an explicit null is a property with no
                // value, as Write puts it.
                if (!root.TryGetProperty("value", out var valueEl)) return null;
                string? value = valueEl.ValueKind switch
                {
                    JsonValueKind.String => valueEl.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw new FormatException("a user property's value is text or null"),
                };
                return new AnalyticsRecord(time, RecordKind.UserProperty, name, null, value);
            }
            // A missing, non-text or unknown kind ends here.
            if (kind != KIND_EVENT) return null;
            var parameters = new List<Parameter>();
            // An event without params is accepted with an empty list, but one unreadable parameter
            // rejects the whole line.
            if (root.TryGetProperty("params", out var ps))
            {
                if (ps.ValueKind != JsonValueKind.Object) return null;
                foreach (var p in ps.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Object) return null;
                    // Keys are tried in the order int, double, text. A number that is not a long,
                    // as in {"int":1.5}, falls through and, with no other key, rejects the line; a
                    // non-number under int throws and is caught below.
                    if (p.Value.TryGetProperty("int", out var i) && i.TryGetInt64(out long l)) parameters.Add(new Parameter(p.Name, l));
                    else if (p.Value.TryGetProperty("double", out var d)) parameters.Add(new Parameter(p.Name, ReadDouble(d)));
                    else if (p.Value.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String) parameters.Add(new Parameter(p.Name, t.GetString()!));
                    else return null;
                }
            }
            return new AnalyticsRecord(time, RecordKind.Event, name, parameters.ToArray(), null);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }

    private static double ReadDouble(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.GetDouble();
        // Covers the values JSON numbers cannot hold: NaN is written as the text "NaN" and parsed
        // back here.
        if (e.ValueKind == JsonValueKind.String && double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return d;
        throw new FormatException("not a number");
    }
}
