/*
 * Starts a child process that writes analytics records without pause, kills it in the middle, and
 * reads what is left on disk. The numbered records must run from zero without a gap, and at most
 * one line may be damaged.
 */
using System.Diagnostics;

namespace LocalAnalytics.Tests;

public class KillTests
{
    [Fact]
    public void A_process_killed_while_it_writes_leaves_every_complete_line_readable_and_nothing_missing_before_the_last()
    {
        string dataFolder = Directory.CreateTempSubdirectory("sliderush-kill-").FullName;
        string child = Path.Combine(AppContext.BaseDirectory, "AnalyticsWriterChild.dll");
        Assert.True(File.Exists(child), $"missing {child}");
        // Prefers the host named by the running dotnet command, so the child uses the same one,
        // and falls back to the one on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(dataFolder);
        try
        {
            using var process = Process.Start(start)!;
            try
            {
                // Killed once a good stretch is on disk, while the child goes on writing.
                var waited = Stopwatch.StartNew();
                while (FileSize(dataFolder) < 1_000_000 && !process.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(10);
                // Standard error is read to its end only once the child has exited; with a live
                // child that read would block.
                if (process.HasExited) Assert.Fail($"the child ended by itself: {process.StandardError.ReadToEnd()}");
            }
            finally
            {
                // Placed in the finally block so that a failed check leaves no child running.
                // Waiting for the exit ensures that nothing writes any more when the file is read.
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }

            var (records, skipped) = AnalyticsFiles.Read(AnalyticsFiles.DayFiles(dataFolder).Single().Path);
            Assert.InRange(skipped, 0, 1); // only a line torn by the kill itself
            Assert.True(records.Count > 1000, $"only {records.Count} records");
            var numbers = records.Select(r => r.Find("n")!.Value.LongValue).ToList();
            // Comparing with 0, 1, 2 and so on finds a lost, repeated or misplaced record, which a
            // plain count would not.
            Assert.Equal(Enumerable.Range(0, numbers.Count).Select(i => (long)i), numbers);
            Assert.All(records, r => Assert.Equal(new string('t', 90), r.Find("text")!.Value.TextValue));
        }
        finally
        {
            try { Directory.Delete(dataFolder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The sum is 0 while there is no day file, so the waiting loop goes on until the child has
    /// written one.
    /// </summary>
    private static long FileSize(string dataFolder) =>
        AnalyticsFiles.DayFiles(dataFolder).Sum(d => new FileInfo(d.Path).Length);
}
