/*
 * Synthesises the in-play sounds as interleaved stereo samples, each yielded with its file name as
 * the caller enumerates. Most clips follow one pattern: per voice, draw random settings, run noise
 * or a sawtooth through a Band filter, shape it with an envelope and add it to a shared buffer
 * with a pan. The two crowd beds go through Loop, which asks their renderer for extra length and
 * blends it into the start. Nothing clamps the result, so the gain factors and voice counts alone
 * set the peak level.
 */
namespace Riffmarch.Tools.AudioFixtures;

/// <summary>
/// The answers to the player's play: the two crowd loops (cheering and booing, seamless), claps, crowd shouts, the
/// three milestone fanfares, the multiplier step and the mistake scratches.
/// </summary>
internal static class FeedbackSounds
{
    public const int Rate = 48000;

    /// <summary>
    /// Each random clip gets its own generator at a distinct offset from the seed, so changing how
    /// many numbers one clip draws leaves the others as they were. The numbered groups start ten
    /// apart; a group grown past ten would share seeds with the next.
    /// </summary>
    public static IEnumerable<(string File, float[] Samples)> All(int seed)
    {
        yield return ("crowd-cheer.ogg", Loop(new Random(seed), 6.0, Cheer));
        yield return ("crowd-boo.ogg", Loop(new Random(seed + 1), 6.0, Boo));
        for (int i = 0; i < 4; i++) yield return ($"clap-{i}.ogg", Clap(new Random(seed + 10 + i)));
        for (int i = 0; i < 3; i++) yield return ($"crowd-shout-{i}.ogg", Shout(new Random(seed + 20 + i), i));
        yield return ("fanfare-combo.ogg", Fanfare([392.00, 523.25, 659.25], 0.10));
        yield return ("fanfare-mega.ogg", Fanfare([440.00, 554.37, 659.25, 880.00], 0.09));
        yield return ("fanfare-ultra.ogg", Fanfare([523.25, 659.25, 783.99, 1046.50, 1318.51], 0.08));
        yield return ("multiplier.ogg", MultiplierStep());
        for (int i = 0; i < 3; i++) yield return ($"mistake-{i}.ogg", Scratch(new Random(seed + 30 + i), i));
        yield return ("abertura.ogg", Opening(new Random(seed + 40)));
    }

    /// <summary>The banner's sting: a swelling swish of noise that lands on a bright power chord.</summary>
    private static float[] Opening(Random random)
    {
        int frames = (int)(Rate * 1.1);
        var s = new float[frames * 2];
        var band = new Band(900, 0.3);
        double p = 0;
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / Rate;
            double swish = band.Next(random.NextDouble() * 2 - 1) * Math.Min(1, t / 0.35) * Math.Exp(-Math.Max(0, t - 0.35) / 0.12);
            // The phase advances even while the chord is still silent. It is never wrapped,
            // because the fifth at p * 1.5 would jump if p were cut back by one turn.
            p += Math.Tau * 146.83 / Rate;
            double chord = t < 0.35 ? 0 : Math.Tanh(2.5 * (Math.Sin(p) + 0.7 * Math.Sin(p * 1.5) + 0.5 * Math.Sin(p * 2))) * Math.Exp(-(t - 0.35) / 0.3);
            double x = 0.5 * swish + 0.35 * chord;
            s[i * 2] = (float)x;
            s[i * 2 + 1] = (float)x;
        }
        return s;
    }

    /// <summary>
    /// Renders a little more than the loop and folds the extra tail over the head, so the last sample runs on into the
    /// first without a click.
    /// </summary>
    private static float[] Loop(Random random, double seconds, Func<Random, int, float[]> render)
    {
        int frames = (int)(Rate * seconds), fold = Rate / 2;
        // The renderer must return two floats for each frame asked for: here the loop plus half a
        // second.
        var raw = render(random, frames + fold);
        var loop = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            for (int c = 0; c < 2; c++)
            {
                float v = raw[i * 2 + c];
                if (i < fold)
                {
                    float k = (float)i / fold;
                    // At i = 0 the weight k is 0, so the loop opens with raw frame number frames,
                    // the direct successor of the loop's last frame. Halfway through the fold, at
                    // i = 12000, head and tail count half each; from i = 24000 on, the raw sound
                    // is used alone.
                    v = v * k + raw[(frames + i) * 2 + c] * (1 - k);
                }
                loop[i * 2 + c] = v;
            }
        }
        return loop;
    }

    /// <summary>A two-pole band pass over white noise, kept per voice.</summary>
    private sealed class Band(double hz, double q)
    {
        /// <summary>
        /// Tuning coefficient of a state-variable filter, fixed at construction: 900 Hz gives about
        /// 0.118. The q parameter is damping, so a smaller value makes a narrower, more ringing
        /// band.
        /// </summary>
        private readonly double _f = 2 * Math.Sin(Math.PI * hz / Rate);
        /// <summary>
        /// The filter's memory. Each voice needs its own instance, fed one sample per frame in
        /// order; sharing one would mix the voices' histories.
        /// </summary>
        private double _low, _band;

        public double Next(double input)
        {
            // The order matters: the low output moves on the previous band value, and the high
            // output then uses the new low.
            _low += _f * _band;
            double high = input - _low - q * _band;
            _band += _f * high;
            return _band;
        }
    }

    /// <summary>A hall full of voices: vowel-coloured noise that swells and falls in many overlapping shouts, and whistles.</summary>
    private static float[] Cheer(Random random, int frames)
    {
        var s = new float[frames * 2];
        const int voices = 24;
        for (int v = 0; v < voices; v++)
        {
            var formant = new Band(500 + random.NextDouble() * 1800, 0.5 + random.NextDouble() * 0.4);
            double pan = random.NextDouble(), rate = 0.6 + random.NextDouble() * 1.6, phase = random.NextDouble() * Math.Tau;
            for (int i = 0; i < frames; i++)
            {
                double t = (double)i / Rate;
                // Negative half-waves become silence, so each voice shouts for half its cycle and
                // rests for the other half. Squaring the swell below softens its edges.
                double swell = Math.Max(0, Math.Sin(phase + t * rate * Math.Tau));
                double x = formant.Next(random.NextDouble() * 2 - 1) * swell * swell * 0.05;
                s[i * 2] += (float)(x * (1 - pan));
                s[i * 2 + 1] += (float)(x * pan);
            }
        }
        for (int w = 0; w < 4; w++)
        {
            // Starting at least a second before the end leaves room for the whole whistle, which
            // lasts under a second. It also means the buffer must be longer than one second.
            int start = random.Next(frames - Rate), length = Rate / 2 + random.Next(Rate / 2);
            double hz = 1800 + random.NextDouble() * 900, pan = random.NextDouble(), p = 0;
            for (int i = 0; i < length && start + i < frames; i++)
            {
                double u = (double)i / length;
                p += Math.Tau * hz * (1 + 0.15 * Math.Sin(u * Math.PI)) / Rate;
                double x = 0.05 * Math.Sin(p) * Math.Sin(u * Math.PI);
                s[(start + i) * 2] += (float)(x * (1 - pan));
                s[(start + i) * 2 + 1] += (float)(x * pan);
            }
        }
        return s;
    }

    /// <summary>A low, falling "ooh" from many throats: buzzing voices through a dark vowel, slowly drifting.</summary>
    private static float[] Boo(Random random, int frames)
    {
        var s = new float[frames * 2];
        const int voices = 14;
        for (int v = 0; v < voices; v++)
        {
            var vowel = new Band(320 + random.NextDouble() * 120, 0.35);
            var second = new Band(700 + random.NextDouble() * 150, 0.6);
            double hz = 95 + random.NextDouble() * 70, pan = random.NextDouble(), p = 0;
            double rate = 0.3 + random.NextDouble() * 0.5, phase = random.NextDouble() * Math.Tau;
            for (int i = 0; i < frames; i++)
            {
                double t = (double)i / Rate;
                double wave = Math.Sin(phase + t * rate * Math.Tau);
                // The same slow wave drives pitch and loudness in opposite directions. At wave =
                // -1 a voice is at full pitch and a tenth of its volume; at wave = 1 it has
                // dropped to 0.88 of its pitch at full volume, so it sinks as it swells.
                p += Math.Tau * hz * (1 - 0.06 * (wave + 1)) / Rate;
                // A sawtooth from the phase in turns: 0.25 gives 0.5, and 0.75 gives -0.5. The
                // added noise roughens it by up to 0.1 either way.
                double buzz = 2 * (p / Math.Tau - Math.Floor(p / Math.Tau + 0.5)) + 0.2 * (random.NextDouble() - 0.5);
                double x = (vowel.Next(buzz) + 0.4 * second.Next(buzz)) * (0.55 + 0.45 * wave) * 0.06;
                s[i * 2] += (float)(x * (1 - pan));
                s[i * 2 + 1] += (float)(x * pan);
            }
        }
        return s;
    }

    /// <summary>A few hands together: a sharp band of noise in three quick slaps, each voice a little off the others.</summary>
    private static float[] Clap(Random random)
    {
        int frames = Rate / 4;
        var s = new float[frames * 2];
        for (int hand = 0; hand < 5; hand++)
        {
            var band = new Band(900 + random.NextDouble() * 1400, 0.45);
            int offset = random.Next(Rate / 80);
            double pan = 0.2 + random.NextDouble() * 0.6;
            for (int i = offset; i < frames; i++)
            {
                double u = (double)(i - offset) / Rate;
                // A sharp slap that dies in about 12 ms, then a softer, longer one from 9 ms on.
                // The final switch is needed because the clamped exponent would otherwise hold the
                // second slap at full strength before its start.
                double env = Math.Exp(-u / 0.012) + 0.35 * Math.Exp(-Math.Max(0, u - 0.009) / 0.04) * (u > 0.009 ? 1 : 0);
                double x = band.Next(random.NextDouble() * 2 - 1) * env * 0.35;
                s[i * 2] += (float)(x * (1 - pan));
                s[i * 2 + 1] += (float)(x * pan);
            }
        }
        return s;
    }

    /// <summary>A crowd's "hey!": a short rising burst of voices, brighter for the higher milestones.</summary>
    private static float[] Shout(Random random, int kind)
    {
        int frames = (int)(Rate * (0.9 + 0.2 * kind));
        var s = new float[frames * 2];
        for (int v = 0; v < 20; v++)
        {
            var formant = new Band(700 + 300 * kind + random.NextDouble() * 900, 0.5);
            double hz = 160 + random.NextDouble() * 140 + 40 * kind, pan = random.NextDouble(), p = 0;
            int onset = random.Next(Rate / 20);
            for (int i = onset; i < frames; i++)
            {
                // Progress is measured from the voice's own onset to the shared end, so late
                // voices are squeezed slightly and the whole crowd fades out together.
                double u = (double)(i - onset) / (frames - onset);
                p += Math.Tau * hz * (1 + 0.25 * u) / Rate;
                double buzz = 2 * (p / Math.Tau - Math.Floor(p / Math.Tau + 0.5)) + 0.6 * (random.NextDouble() - 0.5);
                double env = Math.Min(1, u * 12) * Math.Pow(1 - u, 1.6);
                double x = formant.Next(buzz) * env * 0.07;
                s[i * 2] += (float)(x * (1 - pan));
                s[i * 2 + 1] += (float)(x * pan);
            }
        }
        return s;
    }

    /// <summary>A brass-like arpeggio that ends on a held chord.</summary>
    private static float[] Fanfare(double[] notes, double step)
    {
        double seconds = notes.Length * step + 0.9;
        int frames = (int)(Rate * seconds);
        var s = new float[frames * 2];
        for (int n = 0; n < notes.Length; n++)
        {
            int start = (int)(n * step * Rate);
            // Time left from this note's start to the end of the clip. Earlier notes get a slower
            // decay, so they still ring under the last one and form the chord: with three notes
            // 0.10 s apart, the decay constants run from 0.65 down to 0.6 s.
            double hold = seconds - n * step;
            for (int i = start; i < frames; i++)
            {
                double u = (double)(i - start) / Rate;
                double env = Math.Min(1, u / 0.015) * Math.Exp(-u / (0.35 + hold * 0.25));
                double tone = 0;
                for (int h = 1; h <= 6; h++) tone += Math.Sin(Math.Tau * notes[n] * h * u * (1 + 0.002 * Math.Sin(u * 30))) / (h * 1.2);
                double x = 0.12 * tone * env;
                s[i * 2] += (float)x;
                s[i * 2 + 1] += (float)x;
            }
        }
        return s;
    }

    /// <summary>A quick upward blip with a shimmer: the multiplier went up.</summary>
    private static float[] MultiplierStep()
    {
        int frames = (int)(Rate * 0.35);
        var s = new float[frames * 2];
        double p = 0;
        for (int i = 0; i < frames; i++)
        {
            double u = (double)i / Rate;
            // Adding up the phase keeps the wave unbroken while the pitch climbs from 660 to 2060
            // Hz in 0.12 s and then holds.
            p += Math.Tau * (660 + 1400 * Math.Min(1, u / 0.12)) / Rate;
            double x = 0.3 * (Math.Sin(p) + 0.3 * Math.Sin(2 * p)) * Math.Min(1, u / 0.003) * Math.Exp(-u / 0.1);
            s[i * 2] = (float)x;
            s[i * 2 + 1] = (float)x;
        }
        return s;
    }

    /// <summary>A pick dragged across muted strings: a gritty noisy slide, a different bend for each.</summary>
    private static float[] Scratch(Random random, int kind)
    {
        int frames = (int)(Rate * (0.22 + 0.05 * kind));
        var s = new float[frames * 2];
        var band = new Band(1200 + 500 * kind, 0.25);
        double p = 0, hz = 180 + 60 * kind;
        for (int i = 0; i < frames; i++)
        {
            double u = (double)i / frames;
            p += Math.Tau * hz * (1 - 0.5 * u) / Rate;
            double saw = 2 * (p / Math.Tau - Math.Floor(p / Math.Tau + 0.5));
            double grit = band.Next(random.NextDouble() * 2 - 1);
            // The soft clip comes before the envelope, so the grit stays equally dense while the
            // sound fades. The rise takes a fortieth of the clip, 5.5 ms for kind 0.
            double x = Math.Tanh(2.2 * (0.5 * saw + grit)) * Math.Min(1, u * 40) * Math.Pow(1 - u, 2) * 0.32;
            s[i * 2] = (float)x;
            s[i * 2 + 1] = (float)(x * 0.92);
        }
        return s;
    }
}
