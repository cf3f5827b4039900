using System.Globalization;

namespace LocalAnalytics;

/// <summary>The day files in a data folder and reading them back, skipping what cannot be read.</summary>
public static class AnalyticsFiles
{
    public const string FOLDER = "analytics";
    public const string EXTENSION = ".jsonl";

    public static string FolderIn(string dataFolder) => Path.Combine(dataFolder, FOLDER);

    /// <summary>The file of one UTC day: analytics/YYYY-MM-DD.jsonl.</summary>
    public static string PathFor(string dataFolder, DateTime utc) =>
        Path.Combine(FolderIn(dataFolder), utc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + EXTENSION);

    /// <summary>The day files, oldest first.</summary>
    public static IReadOnlyList<(DateOnly Day, string Path)> DayFiles(string dataFolder)
    {
        string folder = FolderIn(dataFolder);
        var result = new List<(DateOnly, string)>();
        if (!Directory.Exists(folder)) return result;
        foreach (var path in Directory.EnumerateFiles(folder, "*" + EXTENSION))
        {
            string stem = Path.GetFileNameWithoutExtension(path);
            if (DateOnly.TryParseExact(stem, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
                result.Add((day, path));
        }
        result.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return result;
    }

    /// <summary>Every whole record of a file, and how many lines could not be read (torn, empty or garbage).</summary>
    public static (List<AnalyticsRecord> Records, int Skipped) Read(string path)
    {
        var records = new List<AnalyticsRecord>();
        int skipped = 0;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is string line)
        {
            if (AnalyticsLineFormat.Parse(line) is AnalyticsRecord r) records.Add(r);
            else skipped++;
        }
        return (records, skipped);
    }
}
