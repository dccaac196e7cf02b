namespace Riffmarch.Tools.AudioFixtures;

/// <summary>The guitars spinning in beside the neck: a woosh of air that sweeps up and falls away.</summary>
internal static class GuitarSounds
{
    public const int Rate = 48000;

    public static IEnumerable<(string File, float[] Samples)> All(int seed)
    {
        yield return ("woosh.ogg", Woosh(new Random(seed)));
    }

    /// <summary>Noise through a band pass whose centre sweeps up and back down, swelling and fading, panned across.</summary>
    private static float[] Woosh(Random random)
    {
        const double seconds = 0.9;
        int frames = (int)(Rate * seconds);
        var s = new float[frames * 2];
        double low = 0, band = 0, low2 = 0, band2 = 0;
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / Rate;
            double k = t / seconds;
            // Up to the peak in the first third, then slowly down, like something passing close by.
            double sweep = k < 0.35 ? k / 0.35 : 1 - (k - 0.35) / 0.65;
            double hz = 300 + 2200 * sweep * sweep;
            double f = 2 * Math.Sin(Math.PI * hz / Rate);
            double noise = random.NextDouble() * 2 - 1;
            low += f * band;
            double high = noise - low - 0.5 * band;
            band += f * high;
            low2 += f * band2;
            double high2 = band - low2 - 0.5 * band2;
            band2 += f * high2;
            double envelope = Math.Sin(Math.PI * Math.Pow(k, 0.7)) * (0.6 + 0.4 * sweep);
            double v = 0.9 * band2 * envelope;
            double pan = 0.2 + 0.6 * k;
            s[i * 2] = (float)(v * (1 - pan) * 1.4);
            s[i * 2 + 1] = (float)(v * pan * 1.4);
        }
        return s;
    }
}
