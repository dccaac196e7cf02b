namespace Riffmarch.Engine.Core;

/// <summary>The shared random generator; seedable so tests and replays are repeatable.</summary>
public sealed class Rng
{
    private Random _random;

    public Rng(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    public static Rng Shared { get; private set; } = new();

    public static void SeedShared(int seed) => Shared = new Rng(seed);

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>Uniform integer in [min, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public float Value => (float)_random.NextDouble();

    public double NextDouble() => _random.NextDouble();
}
