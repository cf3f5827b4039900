/*
 * Gives each test its own client, world and folder, so that records and counters start empty.
 * Tests log through Client, move Clock or World, and then call ReadAll, which flushes before it
 * reads.
 */
using Engine.Core;
using Engine.Timing;

namespace LocalAnalytics.Tests;

/// <summary>A world on a stepped clock and a temporary data folder, removed afterwards.</summary>
internal sealed class ClientFixture : IDisposable
{
    /// <summary>
    /// One minute before midnight UTC, so advancing the clock by 120 s moves on to the next day's
    /// file.
    /// </summary>
    public static readonly DateTime START = new(2027, 3, 1, 23, 59, 0, DateTimeKind.Utc);

    public ClientFixture(AnalyticsSettings? settings = null, bool onDisk = true)
    {
        DataFolder = Directory.CreateTempSubdirectory("sliderush-analytics-").FullName;
        Clock = new ManualClock((START - DateTime.UnixEpoch).TotalSeconds) { AutoStep = 1.0 / 60 };
        World = new World(Clock);
        // The with expression makes a copy, so the caller's settings object keeps its own folder.
        var s = settings ?? new AnalyticsSettings();
        Client = new AnalyticsClient(World, onDisk ? s with { DataFolder = DataFolder } : s);
    }

    public string DataFolder { get; }
    public ManualClock Clock { get; }
    public World World { get; }
    public AnalyticsClient Client { get; }

    /// <summary>Every record in the files, oldest day first, and the lines skipped.</summary>
    public (List<AnalyticsRecord> Records, int Skipped) ReadAll()
    {
        // Records are written through a queue, so reading without this flush could miss the latest
        // ones.
        Assert.True(Client.Flush(TimeSpan.FromSeconds(10)));
        var all = new List<AnalyticsRecord>();
        int skipped = 0;
        foreach (var (_, path) in AnalyticsFiles.DayFiles(DataFolder))
        {
            var (records, s) = AnalyticsFiles.Read(path);
            all.AddRange(records);
            skipped += s;
        }
        return (all, skipped);
    }

    public void Dispose()
    {
        // The client goes first, so that it is done with its files before the folder is deleted. A
        // failed deletion is ignored and does not fail the test.
        Client.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }
}
