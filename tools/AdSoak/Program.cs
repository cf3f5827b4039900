/*
 * Runs the ad fault soak from the command line, with up to three whole numbers that replace the
 * defaults, then sums the results of the runs into one printed summary. The exit code tells a
 * calling script whether a run failed.
 */
using System.Globalization;

// The ad fault soak: dotnet run -c Release --project tools/AdSoak -- [runs] [first seed] [races per run]
int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
int firstSeed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
int races = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3;

// Started before the soak, so the printed seconds cover the runs themselves.
var watch = System.Diagnostics.Stopwatch.StartNew();
var results = AdSoak.Run(runs, firstSeed, races, Console.Out);
int failed = results.Count(r => !r.Ok);
Console.WriteLine($"{runs} runs from seed {firstSeed}, {races} races each: {failed} failed, " +
    $"{results.Sum(r => r.ShowsAsked)} interstitial shows asked, {results.Sum(r => r.Continuations)} continuations run, " +
    $"{results.Sum(r => r.InterstitialShows)} shown, {results.Sum(r => r.Impressions)} impressions in the files, " +
    $"{results.Sum(r => r.Frames)} frames in {watch.Elapsed.TotalSeconds:F0} s");
return failed == 0 ? 0 : 1;
