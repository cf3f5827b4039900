/// <summary>Picks items at random with integer weights: each item sits in the table once per unit of weight.</summary>
public class PrioritisedRandomGenerator<T>
{
    /// <summary>
    /// Weights 3 and 1 make four entries, so the first item is drawn three times in four.
    /// </summary>
    private readonly List<T> _list = new();
    private readonly Random _random;

    public PrioritisedRandomGenerator(IDictionary<T, int> priorityDict)
        : this(priorityDict, GameUtils.ClockSeededRandom())
    {
    }

    internal PrioritisedRandomGenerator(IDictionary<T, int> priorityDict, Random random)
    {
        _random = random;
        foreach (var (item, weight) in priorityDict)
        {
            // A weight of 0 or less adds no entry, so that item is never drawn.
            for (int i = 0; i < weight; i++)
            {
                // Next excludes its upper bound. The order does not alter the odds, because
                // GetRandom picks each index with equal chance.
                int index = _list.Count == 0 ? 0 : _random.Next(0, _list.Count);
                _list.Insert(index, item);
            }
        }
    }

    internal IReadOnlyList<T> Table => _list;

    public T GetRandom()
    {
        if (_list.Count == 0) throw new InvalidOperationException("The weighted table is empty: every weight was 0 or less.");
        return _list[_random.Next(0, _list.Count)];
    }
}
