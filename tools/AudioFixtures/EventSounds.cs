namespace Riffmarch.Tools.AudioFixtures;

/// <summary>The daily events' show-off: a snare roll swelling into a bright power-chord stab with a cymbal tail.</summary>
internal static class EventSounds
{
    public const int Rate = 48000;

    public static IEnumerable<(string File, float[] Samples)> All(int seed)
    {
        yield return ("event-show-off.ogg", ShowOff(new Random(seed)));
    }

    /// <summary>1.8 s, the stab landing at 0.45 s as the stage pops in.</summary>
    private static float[] ShowOff(Random random)
    {
        const double seconds = 1.8, stab = 0.45;
        int frames = (int)(Rate * seconds);
        var left = new double[frames];
        var right = new double[frames];

        // The roll: snare hits closing in on the stab, growing louder.
        var t0 = 0.0;
        var gap = 0.07;
        while (t0 < stab - 0.02)
        {
            var level = 0.12 + 0.25 * t0 / stab;
            Snare(left, right, random, t0, level);
            t0 += gap;
            gap = Math.Max(0.028, gap * 0.86);
        }

        // The stab: a root, fifth and octave of E, slightly detuned between the sides, through a soft clip.
        double[] notes = [164.81, 246.94, 329.63, 493.88];
        var phases = new double[notes.Length * 2];
        for (int i = (int)(stab * Rate); i < frames; i++)
        {
            double u = (double)i / Rate - stab;
            double env = Math.Exp(-u / 0.45) * Math.Min(1.0, u / 0.003);
            double l = 0, r = 0;
            for (var n = 0; n < notes.Length; n++)
            {
                phases[n * 2] += 2 * Math.PI * notes[n] * 1.002 / Rate;
                phases[n * 2 + 1] += 2 * Math.PI * notes[n] * 0.998 / Rate;
                l += Saw(phases[n * 2]);
                r += Saw(phases[n * 2 + 1]);
            }
            left[i] += 0.5 * Math.Tanh(l * 0.6) * env;
            right[i] += 0.5 * Math.Tanh(r * 0.6) * env;
        }

        // The cymbal: bright noise with a long tail, from the stab on.
        double hp = 0, last = 0;
        for (int i = (int)(stab * Rate); i < frames; i++)
        {
            double u = (double)i / Rate - stab;
            double noise = random.NextDouble() * 2 - 1;
            hp = 0.9 * (hp + noise - last);
            last = noise;
            double env = 0.22 * Math.Exp(-u / 0.55) * Math.Min(1.0, u / 0.002);
            // Faded to nothing at the end of the file.
            env *= Math.Min(1.0, (seconds - stab - u) / 0.2);
            left[i] += hp * env;
            right[i] += hp * env * 0.9;
        }

        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            s[i * 2] = (float)Math.Clamp(left[i], -1, 1);
            s[i * 2 + 1] = (float)Math.Clamp(right[i], -1, 1);
        }
        return s;
    }

    private static double Saw(double phase)
    {
        // Band-limited enough for a short stab: the first six partials.
        double v = 0;
        for (var k = 1; k <= 6; k++) v += Math.Sin(phase * k) / k;
        return v * 0.6;
    }

    private static void Snare(double[] left, double[] right, Random random, double start, double level)
    {
        int first = (int)(start * Rate), length = (int)(0.12 * Rate);
        for (var i = 0; i < length && first + i < left.Length; i++)
        {
            double u = (double)i / Rate;
            double body = Math.Sin(2 * Math.PI * 190 * u) * Math.Exp(-u / 0.03);
            double rattle = (random.NextDouble() * 2 - 1) * Math.Exp(-u / 0.05);
            double v = level * (0.5 * body + rattle) * Math.Min(1.0, u / 0.001);
            left[first + i] += v;
            right[first + i] += v * 0.95;
        }
    }
}
