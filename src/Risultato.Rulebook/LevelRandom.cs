namespace Risultato.Rulebook;

/// <summary>
/// SplitMix64: a tiny seeded generator whose sequence is fixed by its few lines here, so the
/// shipped level files can be rebuilt byte for byte on any runtime version.
/// </summary>
public sealed class LevelRandom
{
    private ulong state;

    public LevelRandom(ulong seed) => state = seed;

    public ulong NextUInt64()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform integer with <paramref name="min"/> ≤ n &lt; <paramref name="max"/> (rejection sampling, no modulo bias).</summary>
    public int Next(int min, int max)
    {
        if (max <= min) return min;
        ulong range = (ulong)((long)max - min);
        ulong limit = ulong.MaxValue - ulong.MaxValue % range;
        ulong v;
        do v = NextUInt64(); while (v >= limit);
        return (int)(min + (long)(v % range));
    }

    /// <summary>Inclusive on both ends, as level recipes read more naturally.</summary>
    public int Between(int min, int max) => Next(min, max + 1);

    public bool Chance(int percent) => Next(0, 100) < percent;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(0, items.Count)];

    public void Shuffle<T>(IList<T> items)
    {
        for (int i = items.Count - 1; i > 0; i--)
        {
            int j = Next(0, i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
