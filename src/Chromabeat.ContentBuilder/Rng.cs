namespace Chromabeat.ContentBuilder;

/// <summary>SplitMix64: small, fast and the same on every runtime, so a seed always gives the same content.</summary>
public sealed class Rng
{
    ulong _s;
    public Rng(ulong seed) { _s = seed; }
    public Rng(long seed, string stream) : this(Mix((ulong)seed ^ Hash(stream))) { }

    public ulong NextU64()
    {
        ulong z = _s += 0x9E3779B97F4A7C15UL;
        return Mix(z);
    }

    static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    static ulong Hash(string s)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in s) { h ^= c; h *= 1099511628211UL; }
        return h;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextU64() >> 11) * (1.0 / (1UL << 53));
    public double Range(double lo, double hi) => lo + (hi - lo) * Next();
    /// <summary>Uniform integer in [lo, hi).</summary>
    public int Int(int lo, int hi) => lo + (int)(Next() * (hi - lo));
    public bool Chance(double p) => Next() < p;
    public T Pick<T>(IReadOnlyList<T> items) => items[Int(0, items.Count)];
    /// <summary>White noise in [-1, 1).</summary>
    public float Noise() => (float)(Next() * 2 - 1);
}
