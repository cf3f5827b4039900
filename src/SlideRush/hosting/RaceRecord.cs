using System.Text.Json.Nodes;

/// <summary>
/// Keeps the run report's account of the races: one "levels" entry per race as it ends, and the coin
/// balance at the start ("coins_before") and the end ("coins_after") of the run.
/// </summary>
public sealed class RaceRecord
{
    public const string LEVELS = "levels";
    public const string COINS_BEFORE = "coins_before";
    public const string COINS_AFTER = "coins_after";

    private readonly GameFlow _flow;
    private readonly RunReport _report;
    private int _lastCoin;

    public RaceRecord(GameFlow flow, RunReport report)
    {
        _flow = flow ?? throw new ArgumentNullException(nameof(flow));
        _report = report ?? throw new ArgumentNullException(nameof(report));
        _lastCoin = flow.Coin;
        report.Set(LEVELS, new JsonArray());
        report.Set(COINS_BEFORE, _lastCoin);
        report.Set(COINS_AFTER, _lastCoin);
        flow.RaceEnded += OnRaceEnded;
    }

    /// <summary>Records the balance as the run ends.</summary>
    public void Finish()
    {
        if (_flow.IsAlive) _lastCoin = _flow.Coin;
        _report.Set(COINS_AFTER, _lastCoin);
        _flow.RaceEnded -= OnRaceEnded;
    }

    private void OnRaceEnded(RaceResult result)
    {
        _report.Append(LEVELS, ToJson(result));
        _lastCoin = _flow.Coin;
    }

    /// <summary>
    /// One race as the report shows it. The percent is the figure the level-failed screen showed
    /// (the covered share times 100, rounded halves to even).
    /// </summary>
    public static JsonObject ToJson(RaceResult r) => new()
    {
        ["level"] = r.Level,
        ["outcome"] = r.Finished ? "finished" : "fell",
        ["rank"] = r.Rank is int rank ? JsonValue.Create(rank) : null,
        ["percent"] = r.Percent is float p ? JsonValue.Create((int)Math.Round(p * 100.0, MidpointRounding.ToEven)) : null,
        ["coins"] = r.Coins,
    };
}
