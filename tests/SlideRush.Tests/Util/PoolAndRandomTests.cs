/*
 * Covers four helpers: the component pool, the weighted random table, the shuffle, and routines
 * that return a value. The pool tests start from an inactive sample under a parent, so that copies
 * can be compared with it. The random tests pass a seeded Random or rely on the game clock for the
 * seed, which keeps their results repeatable. The routine tests run small enumerators on a Host
 * component and step the world's frames by hand until they end.
 */
using System.Collections;
using Util;

namespace SlideRush.Tests.Util;

public class PoolAndRandomTests
{
    public sealed class Item : Component { }

    private sealed class Host : Component { }

    private static (World world, Item sample) NewSample()
    {
        var world = new World(new ManualClock { AutoStep = 1.0 / 60 });
        var parent = new GameObject("Parent", world);
        var sample = parent.CreateChild("Sample").AddComponent<Item>();
        // With the sample switched off, an active object from the pool shows that Get turned it
        // on, and the sample can be seen to stay idle throughout.
        sample.GameObject.SetActive(false);
        return (world, sample);
    }

    [Fact]
    public void The_pool_hands_back_idle_copies_oldest_first_then_makes_new_ones_beside_the_sample()
    {
        var (_, sample) = NewSample();
        var pool = new ObjectPool<Item>(sample);
        var a = pool.Get();
        var b = pool.Get();
        Assert.NotSame(a, b);
        Assert.NotSame(sample, a);
        Assert.Same(sample.Transform.Parent, a.Transform.Parent);
        Assert.True(a.GameObject.ActiveSelf);

        // b goes back before a, the reverse of the order they were made in. The pool must return b
        // first, so it works as a queue; a stack would return a.
        pool.Store(b);
        pool.Store(a);
        Assert.False(b.GameObject.ActiveSelf);

        Assert.Same(b, pool.Get());
        Assert.True(b.GameObject.ActiveSelf);
        Assert.Same(a, pool.Get());
        // Both stored copies are out again, so this call has to make a third one instead of
        // handing out the sample.
        var c = pool.Get();
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
        Assert.NotSame(sample, c);
        Assert.False(sample.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_weighted_table_holds_each_item_once_per_unit_of_weight_and_draws_in_proportion()
    {
        // The table gets 1 + 3 = 4 entries. A weight of zero or below adds none, and it must not
        // take entries from the others.
        var weights = new Dictionary<string, int> { ["X"] = 1, ["Y"] = 3, ["Z"] = 0, ["W"] = -2 };
        var gen = new PrioritisedRandomGenerator<string>(weights, new Random(7));
        Assert.Equal(4, gen.Table.Count);
        Assert.Equal(1, gen.Table.Count(x => x == "X"));
        Assert.Equal(3, gen.Table.Count(x => x == "Y"));

        int x = 0, y = 0;
        for (int i = 0; i < 40_000; i++)
        {
            // Counting everything else as "Y" is sound because the checks above account for all
            // four entries.
            if (gen.GetRandom() == "X") x++;
            else y++;
        }
        // About 10,000 X and 30,000 Y are expected, a ratio of 3. The seed is fixed, so the
        // outcome does not vary from run to run.
        Assert.InRange(y / (double)x, 2.8, 3.2);
    }

    [Fact]
    public void Shuffles_and_weighted_tables_are_seeded_by_the_game_clock_so_a_clock_set_to_the_same_moment_repeats_them()
    {
        (List<int> Shuffled, List<string> Table) Run(double clockStart)
        {
            // The world is built only for its side effect. Neither call below is given a clock or
            // a Random, so creating the world is what brings this start time into their seeds.
            _ = new World(new ManualClock(clockStart) { AutoStep = 1.0 / 60 });
            var list = Enumerable.Range(0, 50).ToList();
            GameUtils.Shuffle(list);
            var table = new PrioritisedRandomGenerator<string>(new Dictionary<string, int> { ["X"] = 3, ["Y"] = 3, ["Z"] = 3 });
            return (list, table.Table.ToList());
        }
        var first = Run(1_767_225_600);
        var again = Run(1_767_225_600);
        var later = Run(1_767_225_601);
        Assert.Equal(first.Shuffled, again.Shuffled);
        Assert.Equal(first.Table, again.Table);
        // Only the shuffles are compared. Nine entries of three kinds have just 1,680 different
        // orders, so two tables could match by chance, while 50 distinct numbers practically never
        // do.
        Assert.NotEqual(first.Shuffled, later.Shuffled);
    }

    [Fact]
    public void A_table_of_zero_weights_fails_on_the_first_draw()
    {
        // Building the empty table must succeed; the exception belongs to the draw.
        var gen = new PrioritisedRandomGenerator<string>(new Dictionary<string, int> { ["X"] = 0 });
        Assert.Throws<InvalidOperationException>(() => gen.GetRandom());
    }

    [Fact]
    public void Shuffling_keeps_the_elements_and_leaves_tiny_lists_alone()
    {
        var empty = new List<int>();
        GameUtils.Shuffle(empty);
        Assert.Empty(empty);

        var one = new List<int> { 42 };
        GameUtils.Shuffle(one);
        Assert.Equal(new[] { 42 }, one);

        var many = Enumerable.Range(0, 50).ToList();
        // The fixed seed makes the order the same on each run, so the check that it changed cannot
        // fail now and then by bad luck.
        GameUtils.Shuffle(many, new Random(3));
        Assert.NotEqual(Enumerable.Range(0, 50), many);
        // Sorting the result must give back 0 to 49, which shows that nothing was lost or
        // duplicated.
        Assert.Equal(Enumerable.Range(0, 50), many.OrderBy(v => v));
    }

    /// <summary>
    /// Each number added to steps marks how far the routine has got, so a test can see where it
    /// paused and where it was stopped.
    /// </summary>
    private static IEnumerator WaitThenAnswer(List<int> steps)
    {
        steps.Add(1);
        yield return new WaitForSeconds(0.05f);
        steps.Add(2);
        yield return 7; // not the type asked for: passed on as a plain wait
        steps.Add(3);
        yield return "done";
        steps.Add(4); // never reached
    }

    private static IEnumerator Fails()
    {
        // Yielding once first moves the exception into a later frame, out of the call that starts
        // the routine.
        yield return null;
        throw new InvalidDataException("broken");
    }

    [Fact]
    public void A_value_routine_honours_the_waits_and_ends_with_the_first_value_of_its_type()
    {
        var world = new World(new ManualClock { AutoStep = 1.0 / 60 });
        var host = new GameObject("Host", world).AddComponent<Host>();
        var steps = new List<int>();

        var value = host.StartValueRoutine<string>(WaitThenAnswer(steps));
        Assert.Null(value.Value);
        Assert.True(value.routine!.IsRunning);
        // The routine runs up to its first yield inside the start call, so step 1 is there before
        // a single frame has run.
        Assert.Equal(new[] { 1 }, steps);

        world.RunUntil(() => !value.routine.IsRunning, 20);
        Assert.Equal("done", value.Value);
        Assert.Equal(new[] { 1, 2, 3 }, steps);
        // The wait of 0.05 seconds must really pass in game time; finishing sooner would mean that
        // WaitForSeconds was skipped.
        Assert.True(world.Time.GameTime >= 0.05);
    }

    [Fact]
    public void A_value_routine_whose_routine_throws_rethrows_on_reading_the_value()
    {
        var world = new World(new ManualClock { AutoStep = 1.0 / 60 });
        var host = new GameObject("Host", world).AddComponent<Host>();
        var value = host.StartValueRoutine<int>(Fails());
        world.RunFrames(2);
        Assert.False(value.routine!.IsRunning);
        // The exception does not escape from the frame loop. It is kept in the value object and
        // comes out again when Value is read.
        Assert.IsType<InvalidDataException>(value.e);
        Assert.Throws<InvalidDataException>(() => value.Value);
    }
}
