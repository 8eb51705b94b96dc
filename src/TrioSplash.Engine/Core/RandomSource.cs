namespace TrioSplash.Engine;

/// <summary>A seedable source of random numbers; the same seed gives the same sequence.</summary>
public sealed class RandomSource
{
    private Random _random;

    public RandomSource(int seed) => (_random, Seed) = (new Random(seed), seed);

    public int Seed { get; private set; }

    public void Reseed(int seed) => (_random, Seed) = (new Random(seed), seed);

    /// <summary>A uniform float in [0, 1].</summary>
    public float Value => (float)_random.NextDouble();

    /// <summary>A uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A uniform integer in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
