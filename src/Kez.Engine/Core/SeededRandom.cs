namespace Kez.Engine;

/// <summary>Seeded random source; tests pass a fixed seed to make runs repeatable.</summary>
public sealed class SeededRandom
{
    readonly Random random;

    public SeededRandom(int seed) => random = new Random(seed);

    /// <summary>Integer in [min, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>Float in [0, 1].</summary>
    public float Value => (float)random.NextDouble();
}
