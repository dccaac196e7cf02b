/*
 * Synthesises short effects as interleaved stereo floats at 48 kHz. All yields file names with
 * their samples, while SongChosen is public and fetched on its own by Program.Main. Each voice
 * hands Stereo a function of time, which Stereo calls once per frame in rising order; the voices
 * that keep a phase between calls depend on that order. Attack starts every voice from zero.
 */
namespace Riffmarch.Tools.AudioFixtures;

/// <summary>The match's short sounds: the pedal and pro-help activations, the combo break, the counter tick and the fanfare.</summary>
internal static class MatchSounds
{
    public const int Rate = 48000;

    /// <summary>
    /// An iterator: nothing runs until it is enumerated, and a new enumeration starts again from
    /// the seed, so the samples repeat exactly.
    /// </summary>
    public static IEnumerable<(string File, float[] Samples)> All(int seed)
    {
        var random = new Random(seed);
        yield return ("pedal.ogg", Pedal(random));
        yield return ("pro-help.ogg", ProHelp());
        yield return ("combo-break.ogg", ComboBreak());
        yield return ("contagem.ogg", Tick());
        yield return ("pro-help-fanfare.ogg", Fanfare());
    }

    /// <summary>
    /// Writes one value to both channels: 0.08 s gives 3840 frames and 7680 floats. The clamp cuts
    /// voices whose sum passes full scale.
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

    /// <summary>
    /// A linear gain from 0 at t = 0 to 1 at t = seconds, which avoids a click at the start.
    /// Callers keep t at zero or above, since a negative t would give a negative gain.
    /// </summary>
    private static double Attack(double t, double seconds) => Math.Min(1.0, t / seconds);

    /// <summary>A distorted power chord swelling up: the stomp box switched on.</summary>
    private static float[] Pedal(Random random)
    {
        double phase = 0;
        var noise = new double[64];
        for (int i = 0; i < noise.Length; i++) noise[i] = random.NextDouble() * 2 - 1;
        return Stereo(0.7, t =>
        {
            double hz = 110 * (1 + 0.5 * t);
            // Adding each frame's step keeps the wave continuous while hz climbs from 110 to about
            // 148. The phase is left unwrapped: taking 2π off it would shift the 1.5 multiple by
            // 3π and flip its sign.
            phase += 2 * Math.PI * hz / Rate;
            double chord = Math.Sin(phase) + 0.7 * Math.Sin(phase * 1.5) + 0.5 * Math.Sin(phase * 2);
            // The 64 values repeat 750 times a second, so the grit is a buzz rather than a hiss.
            double grit = 0.08 * noise[(int)(t * Rate) % noise.Length];
            return 0.45 * Math.Tanh(2.5 * chord + grit) * Attack(t, 0.01) * Math.Exp(-t / 0.45);
        });
    }

    /// <summary>The song selection's play: a low power chord hit with a quick upward slide on top.</summary>
    public static float[] SongChosen()
    {
        double phase = 0;
        return Stereo(0.45, t =>
        {
            double hz = 146.83 * (1 + 0.06 * Math.Min(t / 0.08, 1));
            phase += 2 * Math.PI * hz / Rate;
            double chord = Math.Sin(phase) + 0.6 * Math.Sin(phase * 1.5) + 0.4 * Math.Sin(phase * 2);
            // Multiplying the rising term by t again doubles its slope, so the pitch heard is
            // 587.33 + 800 t Hz.
            double slide = 0.25 * Math.Sin(2 * Math.PI * (587.33 + 400 * t) * t) * Math.Exp(-t / 0.12);
            return 0.5 * (Math.Tanh(2 * chord) * 0.7 + slide) * Attack(t, 0.006) * Math.Exp(-t / 0.18);
        });
    }

    /// <summary>A bright rising sparkle of three notes.</summary>
    private static float[] ProHelp() => Stereo(0.6, t =>
    {
        double v = 0;
        double[] notes = [880, 1108.73, 1318.51];
        for (int n = 0; n < notes.Length; n++)
        {
            double start = n * 0.08;
            // A note that has not begun adds nothing; skipping it also keeps u from going
            // negative.
            if (t < start) continue;
            double u = t - start;
            v += 0.25 * Math.Sin(2 * Math.PI * notes[n] * u) * Math.Exp(-u / 0.2) * Attack(u, 0.004);
        }
        return v;
    });

    /// <summary>A falling, buzzing slide down: the combo is lost.</summary>
    private static float[] ComboBreak()
    {
        double phase = 0;
        return Stereo(0.45, t =>
        {
            double hz = 320 * Math.Exp(-t * 2.2);
            phase += 2 * Math.PI * hz / Rate;
            // A sawtooth from the phase in cycles, between -1 and 1: 0.25 of a cycle gives 0.5,
            // and 0.75 gives -0.5.
            double saw = 2 * (phase / (2 * Math.PI) - Math.Floor(phase / (2 * Math.PI) + 0.5));
            return 0.35 * saw * Attack(t, 0.005) * Math.Exp(-t / 0.25);
        });
    }

    /// <summary>A short wooden tick for the counter.</summary>
    private static float[] Tick() => Stereo(0.08, t =>
        0.5 * (Math.Sin(2 * Math.PI * 1800 * t) + 0.4 * Math.Sin(2 * Math.PI * 2700 * t)) * Math.Exp(-t / 0.012) * Attack(t, 0.0005));

    /// <summary>A major arpeggio with a held top note: the perfect run.</summary>
    private static float[] Fanfare() => Stereo(1.4, t =>
    {
        double v = 0;
        double[] notes = [523.25, 659.25, 783.99, 1046.5];
        for (int n = 0; n < notes.Length; n++)
        {
            double start = n * 0.12;
            if (t < start) continue;
            double u = t - start;
            // The last note, which starts at 0.36 s, rings on while the earlier ones die away.
            double decay = n == notes.Length - 1 ? 0.6 : 0.25;
            double tone = Math.Sin(2 * Math.PI * notes[n] * u) + 0.35 * Math.Sin(4 * Math.PI * notes[n] * u);
            v += 0.2 * tone * Math.Exp(-u / decay) * Attack(u, 0.006);
        }
        return v;
    });
}
