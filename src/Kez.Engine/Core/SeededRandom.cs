namespace Kez.Engine;

/// <summary>Seeded random source; tests pass a fixed seed to make runs repeatable.</summary>
public sealed class SeededRandom
{
    readonly Random random;

    public SeededRandom(int seed) => random = new Random(seed);

    /// <summary>Integer in [min, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>Float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + Value * (max - min);

    /// <summary>Float in [0, 1], both ends included: one of <see cref="UnitSteps"/> + 1 evenly spaced values.</summary>
    public float Value => Unit(random.Next(0, UnitSteps + 1));

    /// <summary>How finely the unit draw is divided; a float holds every step exactly.</summary>
    public const int UnitSteps = 1 << 24;

    /// <summary>The unit value of a whole step from 0 to <see cref="UnitSteps"/>.</summary>
    public static float Unit(int step) => step / (float)UnitSteps;
}
