namespace Riffmarch.Tools.AudioFixtures;

/// <summary>The versus screen's sounds: the opponent found, the countdown's tick and the player's side arriving.</summary>
internal static class VersusSounds
{
    public const int Rate = 48000;

    public static IEnumerable<(string File, float[] Samples)> All(int seed)
    {
        var random = new Random(seed);
        yield return ("versus-found.ogg", Found(random));
        yield return ("versus-tick.ogg", Tick());
        yield return ("versus-side.ogg", Side());
    }

    private static float[] Stereo(double seconds, Func<double, double> at)
    {
        int frames = (int)(Rate * seconds);
        var s = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            var v = (float)Math.Clamp(at((double)i / Rate), -1, 1);
            s[i * 2] = v;
            s[i * 2 + 1] = v;
        }
        return s;
    }

    private static double Attack(double t, double seconds) => Math.Min(1.0, t / seconds);

    /// <summary>A cymbal-like burst under a rising power fifth: the opponent steps in.</summary>
    private static float[] Found(Random random)
    {
        var noise = new double[4096];
        for (int i = 0; i < noise.Length; i++) noise[i] = random.NextDouble() * 2 - 1;
        double phase = 0;
        return Stereo(0.9, t =>
        {
            double hz = 98 * (1 + 0.5 * Math.Min(t / 0.15, 1));
            phase += 2 * Math.PI * hz / Rate;
            double chord = Math.Tanh(2.2 * (Math.Sin(phase) + 0.7 * Math.Sin(phase * 1.5)));
            double crash = noise[(int)(t * Rate) % noise.Length] * Math.Exp(-t / 0.25);
            return (0.45 * chord * Math.Exp(-t / 0.35) + 0.3 * crash) * Attack(t, 0.004);
        });
    }

    /// <summary>A short wooden knock, lower than the count-in's tick so the two are not mistaken.</summary>
    private static float[] Tick() => Stereo(0.12, t =>
        0.6 * (Math.Sin(2 * Math.PI * 880 * t) + 0.5 * Math.Sin(2 * Math.PI * 1320 * t)) * Math.Exp(-t / 0.025) * Attack(t, 0.0008));

    /// <summary>A quick upward whoosh of filtered harmonics: the band's panel slides in.</summary>
    private static float[] Side()
    {
        double phase = 0;
        return Stereo(0.5, t =>
        {
            double hz = 220 + 900 * t;
            phase += 2 * Math.PI * hz / Rate;
            double tone = Math.Sin(phase) + 0.3 * Math.Sin(2 * phase) + 0.15 * Math.Sin(3 * phase);
            return 0.35 * tone * Math.Sin(Math.PI * t / 0.5) * Attack(t, 0.01);
        });
    }
}
