using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Storage;

namespace Engine.Tests;

public class PreferencesKillTests
{
    private const int KILLS = 200;
    private const int LANES = 4;
    /// <summary>
    /// What a kill may lose: saves handed over less than this long before it. The writer takes a save as
    /// soon as it is handed over (a write and two flushes, a few milliseconds here); the bound leaves room for
    /// a machine busy with the rest of the suite, so the test checks the rule, not the disk's speed.
    /// </summary>
    private static readonly TimeSpan MAY_LOSE = TimeSpan.FromSeconds(1);

    [Fact]
    public void Two_hundred_kills_while_saving_never_damage_the_store_and_lose_only_the_last_moments()
    {
        string child = Path.Combine(AppContext.BaseDirectory, "StoreWriterChild.dll");
        Assert.True(File.Exists(child), $"missing {child}");
        string root = Directory.CreateTempSubdirectory("sliderush-prefs-kill-").FullName;
        var failures = new ConcurrentQueue<string>();
        try
        {
            Parallel.For(0, LANES, new ParallelOptions { MaxDegreeOfParallelism = LANES }, lane =>
            {
                string file = Path.Combine(root, $"lane{lane}", "preferences.json");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                var random = new Random(lane);
                for (int k = 0; k < KILLS / LANES; k++)
                {
                    string? problem = KillOnce(child, file, random.Next(0, 150));
                    if (problem != null) failures.Enqueue($"lane {lane}, kill {k}: {problem}");
                }
            });
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        Assert.Empty(failures);
    }

    /// <summary>Starts the child, lets it save for about <paramref name="writeMs"/>, kills it and checks the store.</summary>
    private static string? KillOnce(string child, string file, int writeMs)
    {
        int before = File.Exists(file) ? Preferences.Open(file).GetInt("GAME_COIN") : 0;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(file);
        var handed = new List<(int Coin, long At)>();
        var clock = Stopwatch.StartNew();
        long killedAt;
        using (var process = Process.Start(start)!)
        {
            // Reading the lines may lag the child, which only makes the times seen later than the real ones.
            if (process.StandardOutput.ReadLine() != "ready") return "the child did not start";
            var until = clock.Elapsed + TimeSpan.FromMilliseconds(writeMs);
            while (clock.Elapsed < until)
            {
                string? line = process.StandardOutput.ReadLine();
                if (line == null) break;
                handed.Add((int.Parse(line), clock.ElapsedTicks));
            }
            killedAt = clock.ElapsedTicks;
            process.Kill();
            process.WaitForExit();
            // What the child printed before it died and was not read yet: saves handed over at the very end.
            foreach (var line in process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                if (int.TryParse(line, out int late)) handed.Add((late, killedAt));
        }

        string dir = Path.GetDirectoryName(file)!;
        if (Directory.GetFiles(dir, "*.corrupt-*").Length > 0) return "the store was moved aside as unreadable";
        var store = Preferences.Open(file);
        int coin = store.GetInt("GAME_COIN");
        if (coin < before) return $"the store went back from {before} to {coin}";
        long limit = killedAt - (long)(MAY_LOSE.TotalSeconds * Stopwatch.Frequency);
        int mustHave = handed.Where(h => h.At <= limit).Select(h => h.Coin).DefaultIfEmpty(before).Max();
        if (coin < mustHave) return $"the store holds {coin}, but {mustHave} was handed over more than {MAY_LOSE.TotalMilliseconds} ms before the kill";
        int last = handed.Count > 0 ? handed[^1].Coin : before;
        if (coin > last + 1) return $"the store holds {coin}, beyond the last save {last}";
        return null;
    }
}
