namespace Quibbix.Platform;

/// <summary>The shared pseudo-random generator. The game never seeds it; tests hand in a fixed one.</summary>
public interface IRandom
{
    /// <summary>A uniformly distributed integer with <paramref name="minInclusive"/> ≤ n &lt; <paramref name="maxExclusive"/>.</summary>
    int Range(int minInclusive, int maxExclusive);
}
