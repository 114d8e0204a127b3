namespace Mossling.Engine;

/// <summary>The engine's random numbers; tests seed it.</summary>
public static class Rng
{
    static Random _random = new();

    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>A whole number from min up to, not including, maxExclusive.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A number from 0 up to, not including, 1.</summary>
    public static double Value01() => _random.NextDouble();

    internal static void Reset() => _random = new Random();
}
