namespace Lumenkey.ContentBuilder.Util;

/// <summary>Small seeded generator (SplitMix64): the same seed gives the same content on every machine.</summary>
public sealed class Rng
{
    ulong _state;
    public Rng(ulong seed) { _state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL; }
    public Rng(string text) : this(Hash(text)) { }

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));
    /// <summary>Uniform integer in [min, max).</summary>
    public int Next(int min, int max) => max <= min ? min : min + (int)(NextULong() % (ulong)(max - min));
    public int Next(int max) => Next(0, max);
    public bool Chance(double p) => NextDouble() < p;
    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];
    /// <summary>Uniform in [-1, 1) (white noise).</summary>
    public float Noise() => (float)(NextDouble() * 2 - 1);

    /// <summary>Stable text hash (FNV-1a), independent of the runtime's string hashing.</summary>
    public static ulong Hash(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in text) { h ^= c; h *= 1099511628211UL; }
        return h;
    }
}
