/*
 * Turns a stereo float mix into finished 16-bit samples, and moves such samples to and from WAV
 * files. Finish drives the chain and works in place on the caller's arrays: DC removal,
 * compression, rounds of loudness gain and limiting, then dithered quantising into one interleaved
 * array. WriteWav stores that array, and ReadWav goes the other way, handing back two float
 * channels. Both channels must be equally long, since the loops run over the left one's length.
 */
namespace Riffmarch.Tools.SongGen;

/// <summary>Bus compression, loudness to the target, a look-ahead limiter, DC removal and TPDF dither to 16 bits.</summary>
public static class Master
{
    public const double TargetLufs = -14;
    public const double CeilingDb = -4.2;

    public static short[] Finish(float[] l, float[] r, Rng dither)
    {
        DcBlock(l); DcBlock(r);
        Compress(l, r);
        // Limiting takes away some of the loudness the gain has just set, so each further pass
        // measures again and makes up for it. A mix at -17 LUFS gets +3 dB, a factor of about
        // 1.41.
        for (var pass = 0; pass < 3; pass++)
        {
            var gain = Math.Pow(10, (TargetLufs - Loudness.Lufs(l, r, Synth.Sr)) / 20);
            for (var i = 0; i < l.Length; i++) { l[i] *= (float)gain; r[i] *= (float)gain; }
            Limit(l, r);
        }
        var pcm = new short[l.Length * 2];
        for (var i = 0; i < l.Length; i++)
        {
            pcm[2 * i] = Quantise(l[i], dither);
            pcm[2 * i + 1] = Quantise(r[i], dither);
        }
        return pcm;
    }

    /// <summary>
    /// The clamp comes after the dither, which can push a full-scale sample out of range, where the
    /// cast to short would wrap.
    /// </summary>
    private static short Quantise(float x, Rng dither) => (short)Math.Clamp(Math.Round(x * 32767.0 + dither.Tpdf()), -32767, 32767);

    private static void DcBlock(float[] x)
    {
        var hp = Biquad.HighPass(Synth.Sr, 25, 0.7071);
        hp.Process(x);
    }

    private static void Compress(float[] l, float[] r)
    {
        double env = 0;
        var attack = Math.Exp(-1 / (0.010 * Synth.Sr));
        var release = Math.Exp(-1 / (0.120 * Synth.Sr));
        const double threshold = -20, ratio = 2.5;
        // Levels are taken relative to the track's own peak, so the threshold does not depend on
        // how loud the mix came in.
        var peak = Math.Pow(10, Loudness.PeakDb(l, r) / 20);
        for (var i = 0; i < l.Length; i++)
        {
            var level = (l[i] * l[i] + r[i] * r[i]) / 2 / (peak * peak);
            env = level > env ? attack * env + (1 - attack) * level : release * env + (1 - release) * level;
            var db = 10 * Math.Log10(env + 1e-12);
            // Above the threshold 1 - 1/2.5 = 60 % of the excess goes: an envelope at -10 dB is 10
            // dB over and is turned down by 6 dB.
            var gain = db > threshold ? Math.Pow(10, -(db - threshold) * (1 - 1 / ratio) / 20) : 1;
            l[i] *= (float)gain;
            r[i] *= (float)gain;
        }
    }

    /// <summary>Gain follows the loudest sample of the next 3 ms, so no sample passes the ceiling.</summary>
    private static void Limit(float[] l, float[] r)
    {
        var ceiling = Math.Pow(10, CeilingDb / 20);
        var look = (int)(0.003 * Synth.Sr);
        var n = l.Length;
        var need = new double[n];
        for (var i = 0; i < n; i++)
        {
            var p = Math.Max(Math.Abs(l[i]), Math.Abs(r[i]));
            need[i] = p > ceiling ? ceiling / p : 1;
        }
        // Minimum over the look-ahead window, then a ramp down before and a slow release after.
        var target = new double[n];
        var dq = new LinkedList<int>();
        // Walking backwards, the deque keeps indices whose needs rise from first to last, so First
        // is the minimum of the window from i to i + look.
        for (var i = n - 1; i >= 0; i--)
        {
            while (dq.Count > 0 && need[dq.Last!.Value] >= need[i]) dq.RemoveLast();
            dq.AddLast(i);
            while (dq.First!.Value > i + look) dq.RemoveFirst();
            target[i] = need[dq.First.Value];
        }
        var release = 1 - Math.Exp(-1 / (0.08 * Synth.Sr));
        var attackStep = 1.0 / look;
        double g = 1;
        for (var i = 0; i < n; i++)
        {
            if (target[i] < g) g = Math.Max(target[i], g - attackStep);
            else g += (target[i] - g) * release;
            // The ramp can fall from 1 to 0 within the look-ahead, and this minimum holds the
            // ceiling exactly whatever the ramp does.
            var gi = Math.Min(g, need[i]);
            l[i] *= (float)gi;
            r[i] *= (float)gi;
        }
    }

    public static void WriteWav(string path, short[] pcm)
    {
        using var w = new BinaryWriter(File.Create(path));
        var bytes = pcm.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(Synth.Sr); w.Write(Synth.Sr * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in pcm) w.Write(s);
    }

    public static (float[] L, float[] R) ReadWav(string path)
    {
        var data = File.ReadAllBytes(path);
        // Starts after the 12-byte RIFF header and hops from chunk to chunk; odd sizes carry a
        // padding byte. The fmt chunk is passed over too, so the data must be 16-bit stereo.
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            var size = BitConverter.ToInt32(data, pos + 4);
            if (id == "data")
            {
                var frames = Math.Min(size, data.Length - pos - 8) / 4;
                var l = new float[frames];
                var r = new float[frames];
                for (var i = 0; i < frames; i++)
                {
                    l[i] = BitConverter.ToInt16(data, pos + 8 + 4 * i) / 32768f;
                    r[i] = BitConverter.ToInt16(data, pos + 10 + 4 * i) / 32768f;
                }
                return (l, r);
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no data chunk");
    }
}
