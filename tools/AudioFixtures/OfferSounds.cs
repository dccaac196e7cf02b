namespace Riffmarch.Tools.AudioFixtures;

/// <summary>The rewarded offers' sound: a rising two-note call as a video is asked for.</summary>
internal static class OfferSounds
{
    public const int Rate = 48000;

    public static IEnumerable<(string File, float[] Samples)> All()
    {
        yield return ("video-offer.ogg", VideoCall());
    }

    /// <summary>A soft pluck a fifth below a bright bell, over a short upward sweep.</summary>
    private static float[] VideoCall()
    {
        const double seconds = 0.6;
        int frames = (int)(Rate * seconds);
        var s = new float[frames * 2];
        double phase = 0;
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / Rate;
            phase += 2 * Math.PI * (500 + 1400 * t / seconds) / Rate;
            double v = 0.08 * Math.Sin(phase) * Math.Sin(Math.PI * t / seconds);
            v += Note(t, 0, 783.99) + Note(t, 0.1, 1174.66);
            var f = (float)Math.Clamp(v, -1, 1);
            s[i * 2] = f;
            s[i * 2 + 1] = f;
        }
        return s;
    }

    private static double Note(double t, double start, double hz)
    {
        if (t < start) return 0;
        double u = t - start;
        double tone = Math.Sin(2 * Math.PI * hz * u) + 0.3 * Math.Sin(2 * Math.PI * hz * 2 * u) + 0.12 * Math.Sin(2 * Math.PI * hz * 3.9 * u);
        return 0.25 * tone * Math.Exp(-u / 0.16) * Math.Min(1.0, u / 0.004);
    }
}
