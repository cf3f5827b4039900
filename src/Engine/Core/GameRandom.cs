namespace Engine.Core;

/// <summary>The shared random generator; seeding it makes a run repeatable.</summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int? seed = null)
    {
        _random = seed is int s ? new Random(s) : new Random();
    }

    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>A whole number from min (included) to max (excluded).</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float from min to max, both included.</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public float Value => (float)_random.NextDouble();

    public double NextDouble() => _random.NextDouble();
}
