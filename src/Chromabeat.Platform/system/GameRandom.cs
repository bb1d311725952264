namespace Chromabeat.Platform;

/// <summary>Seedable random numbers: the same seed gives the same sequence on every run.</summary>
public sealed class GameRandom
{
    const int FloatSteps = 1 << 24;
    Random _r;

    public GameRandom(int seed) { _r = new Random(seed); }

    public void Reseed(int seed) => _r = new Random(seed);

    /// <summary>An int in [min, max); min itself when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _r.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both ends reachable.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        float t = Value;
        float v = minInclusive + (maxInclusive - minInclusive) * t;
        // Rounding must not step past the upper end.
        return t >= 1f ? maxInclusive : v;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => _r.Next(FloatSteps + 1) / (float)FloatSteps;
}
