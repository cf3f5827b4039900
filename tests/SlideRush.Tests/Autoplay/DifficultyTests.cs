using Xunit.Abstractions;

namespace SlideRush.Tests.Autoplay;

/// <summary>
/// The difficulty curve, raced by the built-in player at three skills over seeded runs: the ranks are
/// printed per level and skill, so a change to a level's racers or items shows what it does.
/// </summary>
public class DifficultyTests
{
    private readonly ITestOutputHelper _output;

    public DifficultyTests(ITestOutputHelper output) { _output = output; }

    public enum Skill { HandsOff, Pads, PadsAndShortCuts }

    private static AutoPlayer.Settings For(Skill skill) => skill switch
    {
        Skill.HandsOff => new AutoPlayer.Settings { HandsOff = true, JumpChance = 0 },
        Skill.Pads => new AutoPlayer.Settings { JumpChance = 0 },
        _ => new AutoPlayer.Settings { JumpChance = 1, Slop = 0.3f },
    };

    public readonly record struct Run(int Rank, int Racers, bool Finished, int Pads, int PadsOnLevel, int Blocks);

    /// <summary>One race of the level from its countdown to its end.</summary>
    internal static Run Race(int level, Skill skill, int seed)
    {
        using var game = new AutoplayGame(seed: seed, startLevel: level, settings: For(skill));
        RaceResult? result = null;
        game.Flow.RaceEnded += r => result ??= r;
        int pads = 0;
        game.RunUntil(() =>
        {
            if (game.Race is { IsPlaying: true } race && pads == 0 && race.LevelMap != null)
                pads = race.LevelMap.Data.Items!.Count(i => i.Type == ItemType.Speed);
            return result != null;
        }, 60 * 150, $"the end of level {level}");
        var controller = game.Race!;
        return new Run(result!.Value.Rank ?? 0, controller.Npcs.Count + 1, result.Value.Finished, controller.PadsTaken, pads, controller.BlocksHit);
    }

    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Steering_for_pads_wins_the_first_levels_short_cuts_win_the_later_ones_and_doing_nothing_comes_last(int level)
    {
        int[] seeds = { 11, 12 };
        var runs = new Dictionary<Skill, List<Run>>();
        foreach (var skill in Enum.GetValues<Skill>())
        {
            runs[skill] = seeds.Select(s => Race(level, skill, s)).ToList();
            _output.WriteLine($"level {level} {skill,-16} ranks {string.Join(" ", runs[skill].Select(r => r.Finished ? $"{r.Rank}/{r.Racers}" : "fell"))}"
                + $"  pads {string.Join(" ", runs[skill].Select(r => $"{r.Pads}/{r.PadsOnLevel}"))}  blocks {string.Join(" ", runs[skill].Select(r => r.Blocks))}");
        }

        Assert.All(runs[Skill.HandsOff], r => Assert.Equal(r.Racers, r.Rank));
        Assert.True(runs[Skill.HandsOff].Sum(r => r.Blocks) > 0, "a hands-off player meets some blocks");
        // Over the runs, a player who goes for the pads meets at least half of them.
        var padRuns = runs[Skill.Pads];
        Assert.True(padRuns.Sum(r => r.Pads) * 2 >= padRuns.Sum(r => r.PadsOnLevel), $"took {padRuns.Sum(r => r.Pads)} of {padRuns.Sum(r => r.PadsOnLevel)} pads");
        var winner = level <= 3 ? Skill.Pads : Skill.PadsAndShortCuts;
        Assert.Contains(runs[winner], r => r.Finished && r.Rank == 1);
    }
}
