namespace Quibbix.Platform;

/// <summary>The generator behind <see cref="IRandom"/>: <see cref="Random.Shared"/> unless a seed is given.</summary>
public sealed class SystemRandom(Random source) : IRandom
{
    private readonly Random source = source;

    /// <summary>The unseeded generator the game plays with.</summary>
    public SystemRandom() : this(Random.Shared) { }

    /// <summary>A generator that repeats its sequence, for tests and benchmarks.</summary>
    public static SystemRandom Seeded(int seed) => new(new Random(seed));

    public int Range(int minInclusive, int maxExclusive) => source.Next(minInclusive, maxExclusive);
}
