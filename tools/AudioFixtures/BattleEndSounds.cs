/*
 * Synthesises four short stereo clips from sine sums and noise, and yields each with its file name
 * as interleaved left and right samples. Stereo owns the sample loop: the other clip methods hand
 * it a function of time and channel, which it calls for left and then right in each frame, in time
 * order. The crowd clip relies on that order, because its filters carry state from call to call.
 * It is also the only clip that draws on the seed.
 */
namespace Riffmarch.Tools.AudioFixtures;

/// <summary>The end screens' sounds: the win fanfare, the lose sting, the crowd's cheer and the button's ok.</summary>
internal static class BattleEndSounds
{
    public const int Rate = 48000;

    public static IEnumerable<(string File, float[] Samples)> All(int seed)
    {
        var random = new Random(seed);
        yield return ("end-win.ogg", Win());
        yield return ("end-lose.ogg", Lose());
        yield return ("end-crowd-cheer.ogg", Cheer(random));
        yield return ("end-ok.ogg", Ok());
    }

    private static float[] Stereo(double seconds, Func<double, int, double> at)
    {
        int frames = (int)(Rate * seconds);
        var s = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            s[i * 2] = (float)Math.Clamp(at((double)i / Rate, 0), -1, 1);
            s[i * 2 + 1] = (float)Math.Clamp(at((double)i / Rate, 1), -1, 1);
        }
        return s;
    }

    /// <summary>
    /// Climbs from 0 to 1 over the given seconds, then stays at 1. A negative t would give a
    /// negative gain, so callers first rule out times before the note.
    /// </summary>
    private static double Attack(double t, double seconds) => Math.Min(1.0, t / seconds);

    // A bright brass-like tone: a saw's first harmonics under a short swell.
    private static double Brass(double hz, double u, double length)
    {
        // Lets callers pass t minus a start time unguarded: outside its own span a note adds
        // nothing.
        if (u < 0 || u > length) return 0;
        double v = 0;
        for (int h = 1; h <= 6; h++) v += Math.Sin(2 * Math.PI * hz * h * u) / h;
        double release = Math.Min(1.0, (length - u) / 0.08);
        return v * Attack(u, 0.02) * release * (0.8 + 0.2 * Math.Sin(2 * Math.PI * 5 * u));
    }

    /// <summary>A rising major arpeggio ending on a held chord.</summary>
    private static float[] Win() => Stereo(1.6, (t, _) =>
    {
        double[] notes = [523.25, 659.25, 783.99];
        double v = 0;
        // Notes start at 0, 0.12 and 0.24 s and last 0.14 s, so neighbours overlap by 20 ms.
        for (int n = 0; n < notes.Length; n++) v += 0.14 * Brass(notes[n], t - n * 0.12, 0.14);
        double chord = t - 0.4;
        foreach (var hz in (ReadOnlySpan<double>)[523.25, 659.25, 783.99, 1046.5]) v += 0.07 * Brass(hz, chord, 1.1) * Math.Exp(-Math.Max(0, chord) / 0.9);
        return v;
    });

    /// <summary>Two falling notes a semitone apart, the second held and sagging.</summary>
    private static float[] Lose() => Stereo(1.3, (t, _) =>
    {
        double v = 0.16 * Brass(392, t, 0.3);
        double u = t - 0.32;
        // The factor scales elapsed time inside the sines, so the pitch sags twice as fast as the
        // factor: at u = 0.5 the factor is 0.985 but the pitch is 0.97 of its start.
        if (u >= 0) v += 0.16 * Brass(369.99 * (1 - 0.03 * Math.Min(1, u)), u, 0.9) * Math.Exp(-u / 0.8);
        return v;
    });

    /// <summary>A crowd: band-limited noise swelling and fading, with a few claps on top.</summary>
    private static float[] Cheer(Random random)
    {
        const double seconds = 2.4;
        var claps = new List<double>();
        for (int i = 0; i < 40; i++) claps.Add(random.NextDouble() * (seconds - 0.4) + 0.1);
        // One filter memory per channel, held outside the function so that it lasts from frame to
        // frame.
        double[] low = [0, 0], band = [0, 0];
        var noise = new double[(int)(Rate * seconds) * 2];
        for (int i = 0; i < noise.Length; i++) noise[i] = random.NextDouble() * 2 - 1;
        return Stereo(seconds, (t, ch) =>
        {
            int i = (int)(t * Rate) * 2 + ch;
            double n = noise[Math.Min(i, noise.Length - 1)];
            low[ch] += 0.12 * (n - low[ch]);
            band[ch] += 0.4 * (low[ch] - band[ch]);
            // Full after 0.35 s, held until 1 s, then an exponential fade.
            double swell = Math.Min(1, t / 0.35) * Math.Exp(-Math.Max(0, t - 1.0) / 0.7);
            double v = 0.9 * (low[ch] - band[ch] * 0.5) * swell;
            foreach (var c in claps)
            {
                double u = t - c;
                if (u >= 0 && u < 0.03) v += 0.25 * n * Math.Exp(-u / 0.006);
            }
            return v;
        });
    }

    /// <summary>A short two-note confirm blip.</summary>
    private static float[] Ok() => Stereo(0.25, (t, _) =>
    {
        double v = 0.25 * Math.Sin(2 * Math.PI * 880 * t) * Math.Exp(-t / 0.05) * Attack(t, 0.003);
        double u = t - 0.06;
        if (u >= 0) v += 0.25 * Math.Sin(2 * Math.PI * 1318.5 * u) * Math.Exp(-u / 0.07) * Attack(u, 0.003);
        return v;
    });
}
