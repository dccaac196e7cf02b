/*
 * Synthesises four short effects as interleaved stereo floats at 48 kHz, and All yields them with
 * their file names. Each voice gives Stereo a function of time that is evaluated once per frame in
 * rising order. Case and Reward carry state from one frame to the next, so they rely on that
 * order. Bell is the struck tone the voices share, and expects the time since its own start rather
 * than the time in the file.
 */
namespace Riffmarch.Tools.AudioFixtures;

/// <summary>The wallets' sounds: the counters' coin tick, the level chime, the case opening and the reward bands.</summary>
internal static class WalletSounds
{
    public const int Rate = 48000;

    /// <summary>
    /// Case alone draws from the generator; the other three sound the same for any seed.
    /// </summary>
    public static IEnumerable<(string File, float[] Samples)> All(int seed)
    {
        var random = new Random(seed);
        yield return ("count.ogg", Count());
        yield return ("level.ogg", Level());
        yield return ("case.ogg", Case(random));
        yield return ("reward.ogg", Reward());
    }

    /// <summary>
    /// 0.35 s gives 16,800 frames, each written twice for left and right. The sum of a voice's
    /// parts is cut at ±1.
    /// </summary>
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

    /// <summary>
    /// The upper partials sit slightly off whole multiples (2.01 and 3.02), which gives a metallic
    /// shimmer. Their weights add up to 1.55, so callers scale the result down. A negative u would
    /// make the decay grow, hence the start tests in the callers.
    /// </summary>
    private static double Bell(double hz, double u, double decay) =>
        (Math.Sin(2 * Math.PI * hz * u) + 0.4 * Math.Sin(2 * Math.PI * hz * 2.01 * u) + 0.15 * Math.Sin(2 * Math.PI * hz * 3.02 * u))
        * Math.Exp(-u / decay) * Attack(u, 0.003);

    /// <summary>Two quick bright coin clinks: the figure starts counting.</summary>
    private static float[] Count() => Stereo(0.35, t =>
    {
        double v = 0.3 * Bell(2093, t, 0.07);
        // The second clink begins at 0.06 s over the tail of the first.
        if (t >= 0.06) v += 0.25 * Bell(2637, t - 0.06, 0.09);
        return v;
    });

    /// <summary>A rising four-note chime over a soft chord: experience goes into the bar.</summary>
    private static float[] Level() => Stereo(1.1, t =>
    {
        double[] notes = [659.25, 783.99, 987.77, 1318.51];
        double v = 0.08 * (Math.Sin(2 * Math.PI * 329.63 * t) + Math.Sin(2 * Math.PI * 493.88 * t)) * Math.Exp(-t / 0.5) * Attack(t, 0.02);
        for (int n = 0; n < notes.Length; n++)
        {
            double start = n * 0.07;
            if (t < start) continue;
            // The notes start 0.07 s apart, and the last one rings longer, with a decay of 0.45 s
            // against 0.18 s.
            v += 0.18 * Bell(notes[n], t - start, n == notes.Length - 1 ? 0.45 : 0.18);
        }
        return v;
    });

    /// <summary>A latch click, a lid thrown open on a burst of noise and a glittering chord.</summary>
    private static float[] Case(Random random)
    {
        var noise = new double[4096];
        for (int i = 0; i < noise.Length; i++) noise[i] = random.NextDouble() * 2 - 1;
        // The low-pass filter's state, kept across frames by the closure.
        double low = 0;
        return Stereo(1.2, t =>
        {
            double click = t < 0.02 ? 0.6 * Math.Sin(2 * Math.PI * 900 * t) * Math.Exp(-t / 0.004) : 0;
            double u = t - 0.05;
            // The latch sounds for 20 ms and silence follows until 0.05 s. The filter does not
            // move until then, so the noise starts from zero.
            if (u < 0) return click;
            // Moves 5% of the way to the new noise value each frame, which dulls the hiss. The
            // 4096 values repeat about every 85 ms.
            low += 0.05 * (noise[(int)(t * Rate) % noise.Length] - low);
            double whoosh = 0.5 * low * Math.Exp(-u / 0.12) * Attack(u, 0.01);
            double thump = 0.35 * Math.Sin(2 * Math.PI * 90 * u) * Math.Exp(-u / 0.08);
            double glitter = 0;
            double[] chord = [1046.5, 1318.51, 1567.98, 2093];
            for (int n = 0; n < chord.Length; n++)
            {
                // The chord is spread out: its notes enter at 0.11, 0.15, 0.19 and 0.23 s of the
                // file.
                double s = u - 0.06 - n * 0.04;
                if (s > 0) glitter += 0.12 * Bell(chord[n], s, 0.35);
            }
            return click + whoosh + thump + glitter;
        });
    }

    /// <summary>A short upward sweep with a chime: a reward band slides out.</summary>
    private static float[] Reward()
    {
        double phase = 0;
        return Stereo(0.45, t =>
        {
            // Rises from 400 to 1800 Hz in 0.18 s and then holds; the running phase keeps the wave
            // unbroken at the bend.
            double hz = 400 + 1400 * Math.Min(1, t / 0.18);
            phase += 2 * Math.PI * hz / Rate;
            double sweep = 0.12 * Math.Sin(phase) * Attack(t, 0.01) * Math.Exp(-t / 0.12);
            double chime = t >= 0.12 ? 0.22 * Bell(1760, t - 0.12, 0.12) : 0;
            return sweep + chime;
        });
    }
}
