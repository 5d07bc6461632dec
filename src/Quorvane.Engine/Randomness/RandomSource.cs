namespace Quorvane.Engine.Randomness;

/// <summary>
/// The app's one pseudo-random generator. The app never seeds it (each run draws differently);
/// tests and scripted runs seed it through <see cref="Core.RuntimeOptions.RandomSeed"/> or
/// <see cref="Reseed"/> so that every draw is known in advance.
/// </summary>
public sealed class RandomSource
{
    private System.Random _random;

    public RandomSource(int? seed = null)
    {
        _random = seed is { } s ? new System.Random(s) : new System.Random();
    }

    /// <summary>Number of integers drawn so far (a test's check that nothing else drew in between).</summary>
    public long Draws { get; private set; }

    /// <summary>Starts the sequence again from a seed.</summary>
    public void Reseed(int seed)
    {
        _random = new System.Random(seed);
        Draws = 0;
    }

    /// <summary>A uniformly distributed integer with <paramref name="minInclusive"/> &lt;= value &lt; <paramref name="maxExclusive"/>.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            throw new ArgumentOutOfRangeException(nameof(maxExclusive), $"the range [{minInclusive}, {maxExclusive}) holds no integer");
        }

        Draws++;
        return _random.Next(minInclusive, maxExclusive);
    }
}
