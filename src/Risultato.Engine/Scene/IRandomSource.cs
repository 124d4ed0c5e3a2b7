namespace Risultato.Engine;

/// <summary>Uniform random numbers. One source per scene so that a seed reproduces a whole run.</summary>
public interface IRandomSource
{
    /// <summary>An integer in [min, max); min itself when max &lt;= min.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float in [0, 1).</summary>
    float Value();
}

/// <summary>Deterministic random numbers from a seed (System.Random's seeded generator is stable across runs).</summary>
public sealed class SeededRandom : IRandomSource
{
    private readonly Random random;

    public SeededRandom(int seed) { random = new Random(seed); }

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    public float Value() => random.NextSingle();

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * random.NextSingle();
}

public static class RandomSourceExtensions
{
    /// <summary>A float between min and max.</summary>
    public static float Range(this IRandomSource random, float min, float max) => min + (max - min) * random.Value();
}
