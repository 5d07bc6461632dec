using Quorvane.Engine.Core;

namespace Quorvane.Engine;

/// <summary>The current runtime's pseudo-random generator.</summary>
public static class RandomNumbers
{
    /// <summary>A uniformly distributed integer with min &lt;= value &lt; max.</summary>
    public static int Range(int minInclusive, int maxExclusive) => Runtime.Current.Random.Range(minInclusive, maxExclusive);
}
