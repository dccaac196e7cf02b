namespace Riffmarch.Tools.AudioFixtures;

/// <summary>The shop's short sounds: the chime of a purchase paid.</summary>
internal static class EconomySounds
{
    public const int Rate = 48000;

    public static IEnumerable<(string File, float[] Samples)> All()
    {
        yield return ("purchase.ogg", Purchase());
    }

    /// <summary>Two bright bell strokes a fourth apart over a short coin shimmer.</summary>
    private static float[] Purchase()
    {
        const double seconds = 0.7;
        int frames = (int)(Rate * seconds);
        var s = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / Rate;
            double v = Bell(t, 0, 1318.51) + Bell(t, 0.09, 1760);
            v += 0.06 * Math.Sin(2 * Math.PI * 5274 * t) * Math.Sin(2 * Math.PI * 37 * t) * Math.Exp(-t / 0.12);
            var f = (float)Math.Clamp(v, -1, 1);
            s[i * 2] = f;
            s[i * 2 + 1] = f;
        }
        return s;
    }

    private static double Bell(double t, double start, double hz)
    {
        if (t < start) return 0;
        double u = t - start;
        double tone = Math.Sin(2 * Math.PI * hz * u) + 0.35 * Math.Sin(2 * Math.PI * hz * 2.76 * u) + 0.15 * Math.Sin(2 * Math.PI * hz * 5.4 * u);
        return 0.22 * tone * Math.Exp(-u / 0.18) * Math.Min(1.0, u / 0.003);
    }
}
