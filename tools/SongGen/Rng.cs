namespace Riffmarch.Tools.SongGen;

/// <summary>A small seeded generator (splitmix64) so the same seed draws the same numbers on every runtime.</summary>
public sealed class Rng
{
    private ulong _state;

    public Rng(ulong seed) => _state = seed;

    public static Rng Derive(ulong seed, string salt)
    {
        ulong h = 1469598103934665603UL;
        foreach (var c in salt) h = (h ^ c) * 1099511628211UL;
        return new Rng(seed ^ h);
    }

    public ulong Next()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));

    public int Range(int min, int maxExclusive) => min + (int)(Next() % (ulong)(maxExclusive - min));

    public double Range(double min, double max) => min + NextDouble() * (max - min);

    public bool Chance(double p) => NextDouble() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];

    /// <summary>Triangular noise in (-1, 1): the sum of two uniforms, for dither.</summary>
    public double Tpdf() => NextDouble() + NextDouble() - 1.0;
}
