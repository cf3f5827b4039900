/*
 * Turns analytics data into two views: a JSON object for a run's report and a plain-text table for
 * people. The JSON comes from the live client's counters, while the table is rebuilt by reading
 * the day files under a data folder, so it needs no client. Printing goes file by file: each day's
 * records are grouped into event counts, last user property values and fullscreen ad revenue, and
 * a closing line gives the total of skipped lines. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using LocalAnalytics;

/// <summary>What the analytics files of a data folder hold, and what a run added to them.</summary>
public static class AnalyticsSummary
{
    /// <summary>
    /// Compared exactly with the "ad_format" text, and also the row labels in print order. An ad
    /// event with another format still counts in the event table but gets no revenue row.
    /// </summary>
    private static readonly string[] FULLSCREEN_FORMATS = { "interstitial", "rewarded" };

    /// <summary>The report's "analytics" field: events written by name, user properties set, drops by reason.</summary>
    public static JsonObject ToReport(AnalyticsClient client)
    {
        var stats = client.Stats;
        var events = new JsonObject();
        foreach (var (name, count) in stats.Events) events[name] = count;
        var properties = new JsonObject();
        foreach (var (name, value) in stats.UserProperties) properties[name] = value;
        var dropped = new JsonObject();
        foreach (var (reason, count) in stats.Dropped) dropped[reason] = count;
        return new JsonObject
        {
            ["events_written"] = stats.EventsWritten,
            ["events"] = events,
            ["user_properties_set"] = stats.UserPropertiesSet,
            ["user_properties"] = properties,
            ["dropped"] = dropped,
            ["switched_off"] = client.IsOff,
        };
    }

    /// <summary>Prints a table per day file; says so when there are none. Lines that cannot be read are counted, never fatal.</summary>
    public static void Print(string dataFolder, TextWriter output)
    {
        var files = AnalyticsFiles.DayFiles(dataFolder);
        if (files.Count == 0)
        {
            output.WriteLine($"No analytics files in \"{AnalyticsFiles.FolderIn(dataFolder)}\".");
            return;
        }
        int totalSkipped = 0;
        foreach (var (day, path) in files)
        {
            List<AnalyticsRecord> records;
            int skipped;
            // Only I/O and access errors are caught, so one locked file costs its own day and the
            // loop goes on; any other exception ends the printing.
            try
            {
                (records, skipped) = AnalyticsFiles.Read(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                output.WriteLine($"{day:yyyy-MM-dd}: cannot be read ({e.Message}).");
                output.WriteLine();
                continue;
            }
            totalSkipped += skipped;
            PrintDay(day, records, skipped, output);
        }
        output.WriteLine(totalSkipped == 0 ? "Every line was read." : $"{totalSkipped} line(s) could not be read and were skipped.");
    }

    private static void PrintDay(DateOnly day, List<AnalyticsRecord> records, int skipped, TextWriter output)
    {
        var events = records.Where(r => r.Kind == RecordKind.Event).ToList();
        output.WriteLine($"{day:yyyy-MM-dd} (UTC): {events.Count} event(s){(skipped > 0 ? $", {skipped} line(s) skipped" : "")}");

        output.WriteLine($"  {"event",-40} {"count",7}");
        foreach (var g in events.GroupBy(r => r.Name).OrderBy(g => g.Key, StringComparer.Ordinal))
            output.WriteLine($"  {g.Key,-40} {g.Count(),7}");

        // GroupBy keeps the order of the records, so Last() is the latest set in the file. A
        // property set to "a" and then to null prints once, as "(cleared)".
        var properties = records.Where(r => r.Kind == RecordKind.UserProperty)
            .GroupBy(r => r.Name).Select(g => g.Last()).OrderBy(r => r.Name, StringComparer.Ordinal).ToList();
        output.WriteLine($"  {"user property (last set)",-40} value");
        if (properties.Count == 0) output.WriteLine("  (none)");
        foreach (var p in properties)
            output.WriteLine($"  {p.Name,-40} {p.Value ?? "(cleared)"} at {p.Time:HH:mm:ss}");

        output.WriteLine($"  {"ad impressions",-40} {"count",7} {"revenue USD",14}");
        foreach (var format in FULLSCREEN_FORMATS)
        {
            int impressions = events.Count(e => e.Name == "bi_ad_impression" && Text(e, "ad_format") == format);
            // Both event kinds add to revenue, but only impressions are counted: an impression
            // without a value plus a value event of 0.02 gives count 1 and 0.020000.
            double revenue = events
                .Where(e => (e.Name == "bi_ad_value" || e.Name == "bi_ad_impression") && Text(e, "ad_format") == format)
                .Sum(e => Number(e, "est_value_usd"));
            output.WriteLine($"  {format,-40} {impressions,7} {revenue.ToString("F6", CultureInfo.InvariantCulture),14}");
        }
        output.WriteLine();
    }

    /// <summary>
    /// Null for a missing or non-text parameter, which equals no format, so such an event stays out
    /// of the ad rows.
    /// </summary>
    private static string? Text(AnalyticsRecord r, string name) => r.Find(name) is { Kind: ParameterKind.Text } p ? p.TextValue : null;

    /// <summary>
    /// Accepts whole numbers as well as doubles; a missing or text parameter gives 0 and leaves the
    /// sum unchanged.
    /// </summary>
    private static double Number(AnalyticsRecord r, string name) => r.Find(name) switch
    {
        { Kind: ParameterKind.Double } p => p.DoubleValue,
        { Kind: ParameterKind.Long } p => p.LongValue,
        _ => 0,
    };
}
