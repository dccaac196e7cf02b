namespace Riffmarch.Tools.AudioFixtures;

/// <summary>The shop's short sounds: the chime of a purchase paid, and the victory case's flight and landing.</summary>
internal static class EconomySounds
{
    public const int Rate = 48000;

    public static IEnumerable<(string File, float[] Samples)> All()
    {
        yield return ("purchase.ogg", Purchase());
        yield return ("case-flight.ogg", Flight());
        yield return ("case-arrival.ogg", Arrival());
    }

    /// <summary>A rising filtered swish as the case flies across the page.</summary>
    private static float[] Flight()
    {
        const double seconds = 1.2;
        int frames = (int)(Rate * seconds);
        var s = new float[frames * 2];
        var random = new Random(31);
        double low = 0;
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / Rate;
            double k = 0.02 + 0.2 * t / seconds;
            low += k * ((random.NextDouble() * 2 - 1) - low);
            double env = Math.Sin(Math.PI * t / seconds);
            double v = 0.5 * low * env + 0.05 * Math.Sin(2 * Math.PI * (300 + 500 * t) * t) * env;
            var f = (float)Math.Clamp(v, -1, 1);
            s[i * 2] = f;
            s[i * 2 + 1] = f;
        }
        return s;
    }

    /// <summary>A soft thump and a bright chord as the case lands and starts to glow.</summary>
    private static float[] Arrival()
    {
        const double seconds = 0.9;
        int frames = (int)(Rate * seconds);
        var s = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / Rate;
            double v = 0.5 * Math.Sin(2 * Math.PI * 90 * t) * Math.Exp(-t / 0.06);
            v += Bell(t, 0.04, 1046.5) + Bell(t, 0.08, 1318.51) + Bell(t, 0.12, 1567.98);
            var f = (float)Math.Clamp(v, -1, 1);
            s[i * 2] = f;
            s[i * 2 + 1] = f;
        }
        return s;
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
