namespace Orvandel.Engine;

/// <summary>
/// The current engine's presentation generator (<see cref="GameEngine.Random"/>): for looks only, never for the
/// simulation. Without an engine it uses a standalone generator seeded with 0.
/// </summary>
public static class CosmeticRandom
{
    static readonly RandomSource fallback = new();

    static RandomSource Source => GameEngine.Current?.Random ?? fallback;

    /// <summary>A float in 0..1, both ends included.</summary>
    public static float Value => Source.Value;

    /// <summary>An integer in min..max-1.</summary>
    public static int Range(int min, int maxExclusive) => Source.Range(min, maxExclusive);

    /// <summary>A float in min..max, both ends included.</summary>
    public static float Range(float min, float maxInclusive) => Source.Range(min, maxInclusive);
}
